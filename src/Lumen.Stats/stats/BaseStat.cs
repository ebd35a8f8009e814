namespace Halcyon.Plugins.HalStats;

/// <summary>
/// A typed player value with a change event and a dirty flag that says whether it changed since it was
/// last written to the persistent store. Reads and writes name the value type, which must be exactly
/// <see cref="GetStatType"/>.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised whenever the stat is marked dirty, that is after its value changed.</summary>
    public event Action? Changed;

    /// <summary>Setting true raises <see cref="Changed"/> (also when it was already true); setting false raises nothing.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value) Changed?.Invoke();
        }
    }

    /// <summary>The current value as <typeparamref name="T"/>, which must be the stat's value type.</summary>
    public abstract T Get<T>();

    /// <summary>Stores the value; true when the stored value changed.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    public abstract Type GetStatType();

    /// <exception cref="InvalidCastException"><paramref name="type"/> is not the stat's value type.</exception>
    public virtual void ValidateType(Type type)
    {
        if (type != GetStatType()) throw WrongType(type);
    }

    protected InvalidCastException WrongType(Type type) =>
        new($"A {GetType().Name} holds a {GetStatType().Name}; it cannot be used as {type.Name}.");
}
