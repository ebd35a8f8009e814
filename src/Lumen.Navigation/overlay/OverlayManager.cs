using System.Globalization;
using LumenLog;

namespace LumenNavigation;

/// <summary>Shows one overlay at a time above panels and popups. Reached through <see cref="Nav.Overlay"/>.</summary>
public class OverlayManager : ContentManagerBase
{
    private static LumLog Log { get; } = new(nameof(OverlayManager), DebugLevels.Info);

    /// <summary>The overlay that closed last; null until one has closed.</summary>
    public OverlayView? PreviousOverlayView { get; set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    protected override Type ViewClass => typeof(OverlayView);

    /// <summary>Opens an animated overlay; refused (null, with an error) while another overlay is shown.</summary>
    public ContentBase? Open(string contentType)
    {
        if (ActiveView is { } shown)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Can NOT open {0} overlay because {1} is ALREADY active!", contentType, shown.ContentType));
            return null;
        }
        return Open(new OverlayParams(contentType, false, true, true));
    }

    /// <summary>
    /// Opens the overlay without testing for a shown one: a shown overlay is replaced as the active view
    /// without being closed (the asynchronous popups open their loading overlay this way).
    /// </summary>
    public virtual ContentBase? Open(OverlayParams? parameters)
    {
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Opening Overlay: " + parameters?.ContentType);
        if (Initialize(parameters) is not OverlayView view) return null;
        view.OpenOverlay(parameters!);
        return view;
    }

    public override void Close()
    {
        base.Close();
        if (ActiveOverlayView is not { } view) return;
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Closing Overlay: " + view.ContentType);
        view.Close();
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } view)
        {
            Log.Error("ActiveOverlayView is NULL!");
            return;
        }
        view.CloseButtonClicked();
    }

    /// <summary>The overlay view defined for <paramref name="contentType"/>.</summary>
    /// <exception cref="ArgumentException">The type is not defined.</exception>
    public OverlayView? GetOverlayView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Content type {0} is not defined as an overlay!", contentType), nameof(contentType));
        return view as OverlayView;
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } view)
        {
            PreviousOverlayView = view;
            if (Log.Writes(DebugLevels.Debug)) Log.Debug("Overlay Closed: " + view.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
