namespace Plugins.Utility;

/// <summary>A model object that tells when one of its properties changed, so that whoever keeps it can save it.</summary>
public interface IObservableModel
{
    event Action? PropertyChanged;
}
