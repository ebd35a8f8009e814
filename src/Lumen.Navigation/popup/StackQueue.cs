using System.Collections;

namespace LumenNavigation;

/// <summary>A list that takes elements at both ends: pushed to the front or enqueued at the back, enumerated front to back.</summary>
public class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _list = new();

    public int Count => _list.Count;

    /// <summary>Inserts at the front.</summary>
    public void Push(T item) => _list.AddFirst(item);

    /// <summary>Appends at the back.</summary>
    public void Enqueue(T item) => _list.AddLast(item);

    /// <summary>Removes and returns the front element; the default value when empty.</summary>
    public T? Pop()
    {
        if (_list.First is not { } first) return default;
        _list.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back element; the default value when empty.</summary>
    public T? Dequeue()
    {
        if (_list.Last is not { } last) return default;
        _list.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _list.First is { } first ? first.Value : default;

    public T? PeekQueue() => _list.Last is { } last ? last.Value : default;

    public bool CheckIfExists(T item) => _list.Contains(item);

    public void Clear() => _list.Clear();

    public IEnumerator<T> GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
