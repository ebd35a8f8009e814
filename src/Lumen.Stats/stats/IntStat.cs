namespace Halcyon.Plugins.HalStats;

/// <summary>A 32-bit integer stat, stored as an integer record.</summary>
public class IntStat : NumericStat<int>
{
    public IntStat(int min, int max, int current) : base(min, max, current)
    {
    }

    public IntStat(int min, int max) : this(min, max, min)
    {
    }
}
