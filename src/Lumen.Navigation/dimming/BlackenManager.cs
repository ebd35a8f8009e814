using Engine.Scene;
using Engine.Serialization;
using LumenLog;

namespace LumenNavigation;

/// <summary>
/// Keeps one dimming background directly behind the topmost popup or overlay and hides it while neither
/// is shown; lifts chosen objects above it while certain popups or overlays are shown (at most one at a
/// time, the first match in <see cref="NonBlockedObjects"/>).
/// </summary>
public class BlackenManager : Behaviour
{
    [SerializeField]
    private List<NonBlockedObjectInfo> _nonBlockedObjects = [];

    private PopupManager? _popupManager;
    private OverlayManager? _overlayManager;

    private static LumLog Log { get; } = new(nameof(BlackenManager), DebugLevels.Info);

    /// <summary>The parent of the popup views.</summary>
    public GameObject? PopupRoot { get; set; }

    /// <summary>The parent of the overlay views.</summary>
    public GameObject? OverlayRoot { get; set; }

    /// <summary>The dimming background.</summary>
    public GameObject? BackgroundObject { get; set; }

    /// <summary>Objects to lift above the dimming, in priority order.</summary>
    public List<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    protected override void Awake()
    {
        foreach (var info in _nonBlockedObjects)
            if (info.Object != null) info.OriginalParent = info.Object.Transform.Parent?.GameObject;
        _overlayManager = Nav.Overlay;
        _popupManager = Nav.Popup;
        if (_overlayManager is null || _popupManager is null) Log.Error("The popup or the overlay manager could NOT be found! Dimming follows only the one present.");
        if (_overlayManager is not null)
        {
            _overlayManager.Opening += OnOverlayOpening;
            _overlayManager.Closed += OnOverlayClosed;
        }
        if (_popupManager is not null)
        {
            _popupManager.Opening += OnPopupOpening;
            _popupManager.Closed += OnPopupClosed;
            _popupManager.AllPopupsClosed += OnAllPopupsClosed;
        }
    }

    protected override void OnDestroy()
    {
        if (_overlayManager is not null)
        {
            _overlayManager.Opening -= OnOverlayOpening;
            _overlayManager.Closed -= OnOverlayClosed;
        }
        if (_popupManager is not null)
        {
            _popupManager.Opening -= OnPopupOpening;
            _popupManager.Closed -= OnPopupClosed;
            _popupManager.AllPopupsClosed -= OnAllPopupsClosed;
        }
    }

    private bool IsOverlayShown => _overlayManager?.ActiveView is not null;

    private bool IsPopupShown => _popupManager?.ActiveView is not null;

    private void OnOverlayOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState("", contentType));
        PlaceBackgroundUnder(OverlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        HandleElementElevation(new ViewState(contentType, ""));
        // Behind an overlay the background stays where it is.
        if (IsOverlayShown) return;
        ShowBackground();
        PlaceBackgroundUnder(PopupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation(new ViewState("", ""));
        if (!IsPopupShown) HideBackground();
        else PlaceBackgroundUnder(PopupRoot);
    }

    // The background stays until the popup manager reports that nothing waits.
    private void OnPopupClosed(string contentType) => HandleElementElevation(new ViewState("", ""));

    private void OnAllPopupsClosed()
    {
        if (!IsOverlayShown) HideBackground();
    }

    /// <summary>Lifts the first object listed for the overlay (or, without one, the popup) being shown; puts back those before it.</summary>
    private void HandleElementElevation(ViewState activating)
    {
        var overlayType = !string.IsNullOrWhiteSpace(activating.Overlay) ? activating.Overlay : _overlayManager?.ActiveView?.ContentType ?? "";
        var popupType = !string.IsNullOrWhiteSpace(activating.Popup) ? activating.Popup : _popupManager?.ActiveView?.ContentType ?? "";
        foreach (var info in _nonBlockedObjects)
        {
            if (info.Object == null) continue;
            var lifted = (string.IsNullOrWhiteSpace(overlayType) && info.ContentTypes.Contains(popupType)) || info.ContentTypes.Contains(overlayType);
            if (lifted)
            {
                if (BackgroundObject != null) info.Object.Transform.SetParent(BackgroundObject.Transform, worldPositionStays: true);
                return;
            }
            info.Object.Transform.SetParent(info.OriginalParent?.Transform, worldPositionStays: true);
            info.Object.Transform.SetAsFirstSibling();
        }
    }

    private void ShowBackground()
    {
        if (BackgroundObject != null && !BackgroundObject.ActiveSelf) BackgroundObject.SetActive(true);
    }

    private void HideBackground()
    {
        if (BackgroundObject != null) BackgroundObject.SetActive(false);
    }

    /// <summary>Makes the background the first child of <paramref name="root"/>, so that it is drawn behind the views there.</summary>
    private void PlaceBackgroundUnder(GameObject? root)
    {
        if (BackgroundObject == null || root == null) return;
        BackgroundObject.Transform.SetParent(root.Transform, worldPositionStays: true);
        BackgroundObject.Transform.SetAsFirstSibling();
    }
}
