using System.Globalization;
using LumenLog;

namespace LumenNavigation;

/// <summary>
/// Shows one full-screen panel at a time: opens one while none is shown, changes from the shown one to
/// another (close, then open one physics-step length later) and closes it. Reached through <see cref="Nav.Panel"/>.
/// </summary>
public class PanelManager : ContentManagerBase
{
    private static LumLog Log { get; } = new(nameof(PanelManager), DebugLevels.Info);

    /// <summary>The panel that closed last; null until a panel has closed.</summary>
    public PanelView? PreviousPanelView { get; set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected override Type ViewClass => typeof(PanelView);

    public ContentBase? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel while none is shown; null (with an error) otherwise or when it cannot be opened.</summary>
    public virtual ContentBase? Open(PanelParams? parameters)
    {
        if (ActiveView is { } shown)
        {
            Log.Error(shown.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Opening Panel: " + parameters?.ContentType);
        if (Initialize(parameters) is not PanelView view) return null;
        view.OpenPanel(parameters!);
        return view;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>
    /// Closes the shown panel and opens the requested one one physics-step length later (at once when none
    /// is shown); nothing when it is already shown. A type that is not defined is refused before anything closes.
    /// </summary>
    public void ChangePanel(PanelParams? parameters)
    {
        if (parameters is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }
        if (CompareActiveContentType(parameters.ContentType)) return;
        if (!Definitions.ContainsKey(parameters.ContentType))
        {
            Log.Error("Content Definition could NOT be found!");
            return;
        }
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Changing Panel To: " + parameters.ContentType);
        CloseAndDo(() => Open(parameters));
    }

    /// <summary>Closes the shown panel within the call: the view's <c>Close</c>, then its <c>OnClosed</c>.</summary>
    public override void Close()
    {
        base.Close();
        if (ActivePanelView is not { } view) return;
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Closing Panel: " + view.ContentType);
        view.ClosePanel();
    }

    /// <summary>The panel view defined for <paramref name="contentType"/>.</summary>
    /// <exception cref="ArgumentException">The type is not defined.</exception>
    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Content type {0} is not defined as a panel!", contentType), nameof(contentType));
        return view as PanelView;
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } view)
        {
            PreviousPanelView = view;
            if (Log.Writes(DebugLevels.Debug)) Log.Debug("Panel Closed: " + view.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
