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

    // A request by name carries nothing but the name: one per name serves every call, and panels change at every level.
    private readonly Dictionary<string, PanelParams> _requestsByName = new(StringComparer.Ordinal);
    // The panel a change opens once the shown one has closed, and that opening made once.
    private PanelParams? _changeTo;
    private Action? _openChangeTo;

    /// <summary>The panel that closed last; null until a panel has closed.</summary>
    public PanelView? PreviousPanelView { get; set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected override Type ViewClass => typeof(PanelView);

    public ContentBase? Open(string contentType) => Open(RequestFor(contentType));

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

    public void ChangePanel(string contentType) => ChangePanel(RequestFor(contentType));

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
        if (ActiveView is null)
        {
            Open(parameters);
            return;
        }
        _changeTo = parameters;
        CloseAndDo(_openChangeTo ??= OpenChangeTo);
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

    private PanelParams RequestFor(string? contentType)
    {
        var name = contentType ?? "";
        if (!_requestsByName.TryGetValue(name, out var request))
        {
            request = new PanelParams(name);
            _requestsByName.Add(name, request);
        }
        return request;
    }

    private void OpenChangeTo()
    {
        var parameters = _changeTo;
        _changeTo = null;
        Open(parameters);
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
