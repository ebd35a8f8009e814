namespace Engine.UI;

/// <summary>
/// A list of parameterless listeners called in the order added. Listeners are wiring made at run time:
/// a cloned object starts with none.
/// </summary>
public sealed class UiEvent
{
    private Action? _listeners;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/> (an equal method on the same object); nothing when absent.</summary>
    public void RemoveListener(Action listener) => _listeners -= listener;

    public void Invoke() => _listeners?.Invoke();
}
