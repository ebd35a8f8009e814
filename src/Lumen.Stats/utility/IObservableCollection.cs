namespace Plugins.Utility;

/// <summary>A collection that raises <see cref="Changed"/> after every change of its content.</summary>
public interface IObservableCollection
{
    event Action? Changed;
}
