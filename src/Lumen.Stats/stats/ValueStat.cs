namespace Halcyon.Plugins.HalStats;

/// <summary>A stat that holds one plain value; it changes when a written value differs from the current one.</summary>
public abstract class ValueStat<TValue> : BaseStat
{
    protected ValueStat(TValue current) => Current = current;

    public TValue Current { get; protected set; }

    public override Type GetStatType() => typeof(TValue);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current!;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        return SetValue((TValue)(object)value!);
    }

    /// <summary>Stores the value within the stat's limits; marks the stat dirty when that changed it.</summary>
    protected bool SetValue(TValue value)
    {
        var limited = Limit(value);
        if (!Differs(limited, Current)) return false;
        Current = limited;
        IsDirty = true;
        return true;
    }

    protected virtual TValue Limit(TValue value) => value;

    protected virtual bool Differs(TValue value, TValue current) => !EqualityComparer<TValue>.Default.Equals(value, current);
}
