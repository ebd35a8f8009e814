using System.Numerics;

namespace Halcyon.Plugins.HalStats;

/// <summary>
/// A number with limits. Construction takes the value as it is (a stored value may lie outside the
/// limits); only <see cref="BaseStat.Set{T}"/> clamps.
/// </summary>
public abstract class NumericStat<TNumber> : ValueStat<TNumber> where TNumber : struct, INumber<TNumber>
{
    protected NumericStat(TNumber min, TNumber max, TNumber current) : base(current)
    {
        Min = min;
        Max = max;
    }

    public TNumber Min { get; }

    public TNumber Max { get; }

    // Raise to the minimum first, then cap at the maximum: never fails, even for crossed limits.
    protected override TNumber Limit(TNumber value) => TNumber.Min(Max, TNumber.Max(Min, value));
}
