using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Serialization;

namespace LumenUtils;

/// <summary>Common non-generic base of the serializable dictionaries, so that tools can recognise them.</summary>
public abstract class SerializableDictionaryBase;

/// <summary>
/// A dictionary that field-based saving can keep: before saving, its entries are copied into the parallel
/// arrays <c>m_keys</c> and <c>m_values</c> (in enumeration order); after loading it is rebuilt from them.
/// Every dictionary operation works on the live content with the standard dictionary's rules. A concrete
/// subclass must itself be marked <see cref="SerializableAttribute"/> to be saved and cloned.
/// </summary>
/// <typeparam name="TValueStorage">The form a value takes in the saved array.</typeparam>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IDictionary, ISerializationCallbackReceiver
    where TKey : notnull
{
    [NonSerialized]
    private readonly Dictionary<TKey, TValue> m_dict = [];

    [SerializeField]
    private TKey[]? m_keys;

    [SerializeField]
    private TValueStorage[]? m_values;

    public int Count => m_dict.Count;

    public ICollection<TKey> Keys => m_dict.Keys;

    public ICollection<TValue> Values => m_dict.Values;

    public bool IsReadOnly => false;

    public bool IsFixedSize => false;

    public bool IsSynchronized => false;

    public object SyncRoot => ((ICollection)m_dict).SyncRoot;

    ICollection IDictionary.Keys => m_dict.Keys;

    ICollection IDictionary.Values => m_dict.Values;

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dict.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    public void OnBeforeSerialize()
    {
        // The arrays of the last save are filled again while the count holds: a record is saved often.
        if (m_keys?.Length != m_dict.Count) m_keys = new TKey[m_dict.Count];
        if (m_values?.Length != m_dict.Count) m_values = new TValueStorage[m_dict.Count];
        var i = 0;
        foreach (var (key, value) in m_dict)
        {
            m_keys[i] = key;
            SetValue(m_values, i, value);
            i++;
        }
    }

    public void OnAfterDeserialize()
    {
        // Arrays that do not pair up are not a saved dictionary: keep what is there.
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length) return;
        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
        {
            // A saved key can only be null in damaged data; such an entry cannot be kept.
            if (m_keys[i] is { } key) m_dict[key] = GetValue(m_values, i);
        }
        m_keys = null;
        m_values = null;
    }

    protected abstract void SetValue(TValueStorage[] storage, int index, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int index);
}
