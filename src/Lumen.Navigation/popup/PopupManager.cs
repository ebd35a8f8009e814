using System.Collections;
using Engine.Routines;
using Engine.Serialization;
using Engine.UI;
using LumenCoroutine;
using LumenLog;

namespace LumenNavigation;

/// <summary>
/// Shows one popup at a time above the panel. Requests wait in one ordered list (front: <see cref="NavigationType.Stack"/>,
/// back: <see cref="NavigationType.Queue"/>); an opener routine on the scheduler takes the front entry when no popup
/// is shown, the shown panel admits it and <see cref="ShouldOpenPopup"/> is set. The next opener starts one
/// physics-step length after a popup has closed. Reached through <see cref="Nav.Popup"/>.
/// </summary>
public partial class PopupManager : ContentManagerBase
{
    private const int OrderAboveParent = 5;

    [SerializeField]
    private PanelBlackListDictionary _panelBlackListDictionary = [];

    [SerializeField]
    private ListContainer _noDuplicateList = new();

    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    private IEnumerator? _openFromQueueCoroutine;
    private int _parentOrder;
    private PanelManager? _awaitedPanelManager;
    private IPanelAnimationsHandler? _awaitedAnimations;

    /// <summary>Raised whenever a request is accepted into the wait list.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>Raised when an opener finds the wait list empty.</summary>
    public event Action? AllPopupsClosed;

    private static LumLog Log { get; } = new(nameof(PopupManager), DebugLevels.Info);

    /// <summary>Panel content type → the popup types that may appear on it; a panel without an entry admits every popup (scene data).</summary>
    public PanelBlackListDictionary PanelBlackList => _panelBlackListDictionary;

    /// <summary>Popup types refused while one of the same type is shown or waiting (scene data).</summary>
    public ListContainer NoDuplicateList => _noDuplicateList;

    /// <summary>The gate for opening popups from the wait list; while it is off the openers keep polling.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    /// <summary>The drawing order given to opening popups: the manager's own canvas order plus five.</summary>
    public int CurrentOrder => _parentOrder + OrderAboveParent;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    protected override Type ViewClass => typeof(PopupView);

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, false, true));

    /// <summary>Requests a popup through the wait list.</summary>
    public void Register(PopupParams? parameters)
    {
        if (parameters is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("REGISTER POPUP: " + parameters.GetType().Name);
        var entry = ViewInfo.CreateOpenInfo(parameters);
        var contentType = parameters.ContentType;
        // By type, not by parameter equality: an asynchronous request must not slip past a waiting plain one of its type.
        if (_noDuplicateList.List.Contains(contentType) && (CompareActiveContentType(contentType) || ExistsInQueue(contentType)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(contentType) || !ShouldOpen(false)) parameters.NavigationType = NavigationType.Stack;
        if (parameters.NavigationType == NavigationType.Stack) _waitStackQueue.Push(entry);
        else _waitStackQueue.Enqueue(entry);
        StartOpener(false);
    }

    /// <summary>Requests that a popup that opened before be shown again with its last parameters; false when it cannot be.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        if (!Definitions.TryGetValue(contentType, out var definition) || definition is not PopupView view)
        {
            Log.Error("Content Definition could NOT be found!");
            return false;
        }
        var entry = ViewInfo.CreateRestoreInfo(view, restoreArgs);
        if (entry.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("REGISTER POPUP FOR RESTORE: " + entry.Params.GetType().Name);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(entry);
        StartOpener(false);
        return true;
    }

    /// <summary>Opens a popup at once, past the wait list, the panel's admission list and any popup already shown.</summary>
    public ContentBase? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Open(new PopupParams(contentType, navigationType, false, true));

    /// <summary>Closes the active popup if it has this type; warns and does nothing when another type is active.</summary>
    public void Close(string contentType)
    {
        if (IsOtherTypeActive(contentType)) return;
        Close();
    }

    /// <summary>Closes the active popup with its closing animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is not { } view) return;
        Log.Warning("Closing active view...", "Close");
        view.ClosePopup();
    }

    public void CloseNow(string contentType)
    {
        if (IsOtherTypeActive(contentType)) return;
        CloseNow();
    }

    /// <summary>Closes the active popup at once, without animation.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is not { } view) return;
        Log.Warning("Closing active view Now!", "Close");
        view.ClosePopupNow();
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        view.CloseButtonClicked();
    }

    /// <summary>The popup view defined for <paramref name="contentType"/>; null when none is.</summary>
    public PopupView? GetPopupView(string contentType) => Definitions.TryGetValue(contentType, out var view) ? view as PopupView : null;

    /// <summary>Removes every waiting entry.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType) =>
        _waitStackQueue.Any(entry => entry.Params is { } p && string.Equals(p.ContentType, contentType, StringComparison.Ordinal));

    protected override void Start()
    {
        base.Start();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    protected override void OnDestroy()
    {
        // The openers and the delayed start run on the persistent scheduler host, which outlives this manager.
        if (_openFromQueueCoroutine is not null && CoroutineController.IsCoroutineRunning(_openFromQueueCoroutine))
            CoroutineController.StopCoroutine(_openFromQueueCoroutine);
        StopAwaitingPanel();
        StopAwaitingAnimations();
    }

    /// <summary>Opens an entry: makes its view active, gives it the drawing order and lets it open.</summary>
    protected virtual ContentBase? Open(PopupParams parameters)
    {
        if (Initialize(parameters) is not PopupView view) return null;
        parameters.SortingOrder = CurrentOrder;
        return view.OpenPopup(parameters) ? view : null;
    }

    /// <summary>After the base bookkeeping, the next opener starts one physics-step length (real time) later.</summary>
    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() => StartOpener(false));
    }

    private bool IsOtherTypeActive(string contentType)
    {
        if (ActiveView is not { } view || string.Equals(view.ContentType, contentType, StringComparison.Ordinal)) return false;
        Log.Warning("Popup is NOT active: " + contentType);
        return true;
    }
}
