namespace LumenNavigation;

/// <summary>A panel that plays animations after opening; waiting popups are held back until they have finished.</summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised when the panel's animations have finished or were skipped (true).</summary>
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
