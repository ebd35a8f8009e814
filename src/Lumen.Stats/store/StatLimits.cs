using Halcyon.Plugins.HalStats;

namespace Plugins.HalStats;

/// <summary>The limits of the numeric stats, as both stat tables hand them out.</summary>
internal static class StatLimits
{
    /// <exception cref="CustomStatException"><typeparamref name="T"/> is not int, float or long.</exception>
    /// <exception cref="InvalidCastException">The stat is not of the class <typeparamref name="T"/> names.</exception>
    public static T GetMin<T>(BaseStat stat) => Pick<T>(stat, min: true);

    /// <inheritdoc cref="GetMin{T}"/>
    public static T GetMax<T>(BaseStat stat) => Pick<T>(stat, min: false);

    private static T Pick<T>(BaseStat stat, bool min)
    {
        // Each arm boxed on its own: a common numeric type would turn the ints into floats.
        var limit = typeof(T) switch
        {
            var t when t == typeof(int) => (object)Pick((IntStat)stat, min),
            var t when t == typeof(float) => (object)Pick((FloatStat)stat, min),
            var t when t == typeof(long) => (object)Pick((LongStat)stat, min),
            _ => throw new CustomStatException(typeof(T)),
        };
        return (T)limit;
    }

    private static TNumber Pick<TNumber>(NumericStat<TNumber> stat, bool min) where TNumber : struct, System.Numerics.INumber<TNumber> =>
        min ? stat.Min : stat.Max;
}
