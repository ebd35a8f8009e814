using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Serialization;

namespace Plugins.Utility;

/// <summary>
/// A dictionary that raises <see cref="Changed"/> after every change, also when a value that is an
/// <see cref="IObservableModel"/> reports a change of its own. Saved as two parallel arrays, "_keys" and
/// "_values".
/// </summary>
[Serializable]
public class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, IObservableCollection, ISerializationCallbackReceiver
    where TKey : notnull
{
    [NonSerialized]
    private readonly Dictionary<TKey, TValue> _dict = [];

    [SerializeField]
    private List<TKey> _keys = [];

    [SerializeField]
    private List<TValue> _values = [];

    public ObservableDict()
    {
    }

    /// <summary>Takes over the entries of <paramref name="other"/>, watching the model values among them.</summary>
    public ObservableDict(ObservableDict<TKey, TValue> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, value) in other._dict) Insert(key, value);
    }

    public event Action? Changed;

    public int Count => _dict.Count;

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    public bool IsReadOnly => false;

    /// <summary>Setting replaces the value; a replaced model is no longer watched, a new one is.</summary>
    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            if (_dict.TryGetValue(key, out var old)) Unwatch(old);
            _dict[key] = value;
            Watch(value);
            Changed?.Invoke();
        }
    }

    public void Add(TKey key, TValue value)
    {
        Insert(key, value);
        Changed?.Invoke();
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        var removed = false;
        if (_dict.Remove(key, out var value))
        {
            Unwatch(value);
            removed = true;
        }
        Changed?.Invoke();
        return removed;
    }

    /// <exception cref="NotSupportedException">Always: entries are removed by key.</exception>
    public bool Remove(KeyValuePair<TKey, TValue> item) =>
        throw new NotSupportedException("An ObservableDict removes entries by key, not by key-value pair.");

    public void Clear()
    {
        foreach (var value in _dict.Values) Unwatch(value);
        _dict.Clear();
        Changed?.Invoke();
    }

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void OnBeforeSerialize()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var (key, value) in _dict)
        {
            _keys.Add(key);
            _values.Add(value);
        }
    }

    public void OnAfterDeserialize()
    {
        _keys ??= [];
        _values ??= [];
        _dict.Clear();
        for (var i = 0; i < _keys.Count; i++)
        {
            // A null key can only come from damaged text; such an entry cannot be kept.
            if (_keys[i] is not { } key) continue;
            var value = i < _values.Count ? _values[i] : default!;
            _dict[key] = value;
        }
        _keys.Clear();
        _values.Clear();
    }

    private void Insert(TKey key, TValue value)
    {
        _dict.Add(key, value);
        Watch(value);
    }

    private void Watch(TValue value)
    {
        if (value is IObservableModel model) model.PropertyChanged += RaiseChanged;
    }

    private void Unwatch(TValue value)
    {
        if (value is IObservableModel model) model.PropertyChanged -= RaiseChanged;
    }

    private void RaiseChanged() => Changed?.Invoke();
}
