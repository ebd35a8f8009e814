namespace Halcyon.Plugins.HalStats;

/// <summary>A date-time stat, kept and stored (as a 64-bit record) in ticks of 100 ns; read and written as a date-time.</summary>
public class DateStat : NumericStat<long>
{
    public DateStat(long current) : base(DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks, current)
    {
    }

    public DateStat() : this(DateTime.MinValue.Ticks)
    {
    }

    public override Type GetStatType() => typeof(DateTime);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        // A damaged record may hold ticks no date-time has; it reads as the nearest one.
        return (T)(object)new DateTime(Math.Clamp(Current, Min, Max));
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        return SetValue(((DateTime)(object)value!).Ticks);
    }
}
