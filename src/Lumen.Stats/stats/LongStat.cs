namespace Halcyon.Plugins.HalStats;

/// <summary>A 64-bit integer stat, stored as a 64-bit record.</summary>
public class LongStat : NumericStat<long>
{
    public LongStat(long min, long max, long current) : base(min, max, current)
    {
    }

    public LongStat(long min, long max) : this(min, max, min)
    {
    }
}
