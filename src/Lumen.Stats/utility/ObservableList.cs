using System.Collections;
using Engine.Serialization;

namespace Plugins.Utility;

/// <summary>A list that raises <see cref="Changed"/> after every change. Saved with its elements in "_list".</summary>
[Serializable]
public class ObservableList<T> : IReadOnlyList<T>, IObservableCollection, ISerializationCallbackReceiver
{
    [SerializeField]
    private List<T> _list = [];

    public event Action? Changed;

    public int Count => _list.Count;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            _list[index] = value;
            Changed?.Invoke();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        Changed?.Invoke();
    }

    public bool Remove(T item)
    {
        var removed = _list.Remove(item);
        Changed?.Invoke();
        return removed;
    }

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        Changed?.Invoke();
    }

    public void Clear()
    {
        _list.Clear();
        Changed?.Invoke();
    }

    public IEnumerator<T> GetEnumerator() => _list.GetEnumerator();

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Damaged text can give the list as null; it reads as an empty list instead of failing at first use.</summary>
    public void OnAfterDeserialize() => _list ??= [];

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
