namespace LumenUtils;

/// <summary>A serializable dictionary whose values are saved as they are. Subclass it to fix the type arguments.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    protected override void SetValue(TValue[] storage, int index, TValue value) => storage[index] = value;

    protected override TValue GetValue(TValue[] storage, int index) => storage[index];
}
