namespace Halcyon.Plugins.HalStats;

/// <summary>A float stat, stored as a float record.</summary>
public class FloatStat : NumericStat<float>
{
    public FloatStat(float min, float max, float current) : base(min, max, current)
    {
    }

    public FloatStat(float min, float max) : this(min, max, min)
    {
    }

    // A written NaN never counts as a change, so it never reaches the store.
    protected override bool Differs(float value, float current) => MathF.Abs(value - current) >= float.Epsilon;
}
