using Engine.Serialization;
using Plugins.Utility;

namespace Halcyon.Plugins.HalStats;

/// <summary>
/// A stat that keeps an observable collection and its JSON text (<see cref="ValueStat{TValue}.Current"/>,
/// the stored record). Changes made through the live collection mark the stat dirty; writing takes a
/// whole new text. A text that cannot be parsed fails before anything changes.
/// </summary>
public abstract class CollectionStat<TCollection> : StringStat where TCollection : class, IObservableCollection
{
    private TCollection _collection;

    protected CollectionStat(string current, TCollection parsed) : base(current)
    {
        _collection = parsed;
        Current = JsonFields.ToJson(parsed);
        parsed.Changed += OnCollectionChanged;
    }

    /// <summary>What the name of a type must contain to be read as this stat's collection.</summary>
    protected abstract string TypeNameMark { get; }

    public override Type GetStatType() => typeof(TCollection);

    public override void ValidateType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.Name.Contains(TypeNameMark, StringComparison.Ordinal)) throw WrongType(type);
    }

    /// <summary>The live collection.</summary>
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_collection;
    }

    /// <summary>Takes a new JSON text (T must be string) and refills the live collection from it.</summary>
    /// <exception cref="JsonParseException">The text is not JSON; the stat is unchanged.</exception>
    public override bool Set<T>(T value)
    {
        if (typeof(T) != typeof(string)) throw WrongType(typeof(T));
        var text = (string?)(object?)value ?? "";
        if (text == Current) return false;
        var parsed = Parse(text);
        Current = text;
        // Each step of the refill marks the stat dirty through the collection's event.
        Refill(_collection, parsed);
        return true;
    }

    /// <summary>Rebuilds the collection from its stored text.</summary>
    /// <exception cref="JsonParseException">The text is not JSON; the stat is unchanged.</exception>
    public override void Reconstruct(string value)
    {
        var parsed = Parse(value);
        _collection.Changed -= OnCollectionChanged;
        _collection = parsed;
        _collection.Changed += OnCollectionChanged;
        Current = value;
    }

    /// <summary>A new collection from the text; an empty text gives an empty collection.</summary>
    protected abstract TCollection Parse(string text);

    protected abstract void Refill(TCollection target, TCollection source);

    private void OnCollectionChanged()
    {
        // The text first, so that change handlers read the new one.
        Current = JsonFields.ToJson(_collection);
        IsDirty = true;
    }
}
