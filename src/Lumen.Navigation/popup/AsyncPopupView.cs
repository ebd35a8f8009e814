using System.Collections;
using System.Globalization;
using Engine.Routines;
using LumenCoroutine;
using LumenLog;

namespace LumenNavigation;

/// <summary>
/// A popup that first loads its content with <see cref="InitializeContent"/>, optionally under a loading
/// overlay and with a time limit after which it gives up and closes; once loaded (and the overlay has
/// closed) it opens like any popup.
/// </summary>
public class AsyncPopupView : PopupView
{
    private const float TimerStepSeconds = 0.1f;

    private readonly LumLog _log = new(nameof(AsyncPopupView), DebugLevels.Info);
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt = DateTime.MaxValue;
    private OverlayManager? _awaitedOverlayManager;

    /// <summary>The parameters of the current opening.</summary>
    public AsyncPopupParams? PopupParams { get; private set; }

    // Keys of this view's own: keys made from the routine alone would be shared by every asynchronous
    // popup, so a second one loading at the same time would lose its time limit or never load.
    private string WaitTimerKey => KeyOf("WaitTimer");

    private string ContentKey => KeyOf("InitializeContent");

    /// <summary>Starts loading; the view itself opens once the content is ready. False when the conditions do not hold.</summary>
    public override bool OpenPopup(PopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _contentInitialized = false;
        _popupOpened = false;
        var asyncParams = parameters as AsyncPopupParams;
        var current = asyncParams ?? new AsyncPopupParams(parameters, AsyncPopupParams.NoTimeLimit);
        PopupParams = current;
        Initialize(current);
        if (!CheckRequiredConditions(asyncParams))
        {
            Close();
            return false;
        }
        if (current.ShowLoadingOverlay) Nav.Overlay?.Open(new OverlayParams(current.LoadingOverlayContentType, false, false, false));
        _toBeClosedAt = current.WaitTimeInSeconds == AsyncPopupParams.NoTimeLimit
            ? DateTime.MaxValue
            : NavigationClock.UtcNow.AddSeconds(current.WaitTimeInSeconds);
        CoroutineController.StartCoroutine(WaitTimer(), WaitTimerKey);
        CoroutineController.StartCoroutine(InitializeContent(), ContentKey, onFinished: OnContentInitialized);
        return true;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override void CloseButtonClicked()
    {
        if (_popupOpened) base.CloseButtonClicked();
    }

    /// <summary>Gives up loading if it has not finished (with its overlay), then closes with the animation.</summary>
    public override void ClosePopup()
    {
        if (!_contentInitialized) CancelLoading();
        Close();
        _contentInitialized = false;
    }

    /// <summary>As <see cref="ClosePopup"/> without the animation; a load left running would later open a closed popup.</summary>
    public override void ClosePopupNow()
    {
        if (!_contentInitialized) CancelLoading();
        base.ClosePopupNow();
        _contentInitialized = false;
    }

    /// <summary>Whether the popup may open with these parameters (null when it was requested with plain ones).</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? parameters) => true;

    /// <summary>Loads the content; by default waits one frame.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    private IEnumerator WaitTimer()
    {
        while (!IsDestroyed)
        {
            if (NavigationClock.UtcNow > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
            yield return new WaitForSecondsRealtime(TimerStepSeconds);
        }
    }

    private void OnContentInitialized(bool isStopped)
    {
        if (isStopped || IsDestroyed) return;
        StopIfRunning(WaitTimerKey);
        _contentInitialized = true;
        var overlays = Nav.Overlay;
        // Only its own loading overlay is closed and waited for: closing another overlay, or waiting for a
        // loading overlay that is no longer shown, would leave this popup the active one and never open it.
        if (!PopupParams!.ShowLoadingOverlay || overlays is null || !overlays.CompareActiveContentType(PopupParams.LoadingOverlayContentType))
        {
            OpenLoadedContent();
            return;
        }
        StopAwaitingOverlay();
        _awaitedOverlayManager = overlays;
        overlays.Closed += OnLoadingOverlayClosed;
        overlays.Close();
    }

    private void OnLoadingOverlayClosed(string contentType)
    {
        if (contentType != PopupParams?.LoadingOverlayContentType) return;
        StopAwaitingOverlay();
        if (_contentInitialized && !IsDestroyed) OpenLoadedContent();
    }

    private void OpenLoadedContent()
    {
        Open(PopupParams!);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    private void CancelLoading()
    {
        StopIfRunning(ContentKey);
        StopIfRunning(WaitTimerKey);
        // Only the overlay this popup opened is closed; another one shown meanwhile stays.
        if (PopupParams is { ShowLoadingOverlay: true } current && Nav.Overlay is { } overlays && overlays.CompareActiveContentType(current.LoadingOverlayContentType))
            overlays.Close();
    }

    private void StopAwaitingOverlay()
    {
        if (_awaitedOverlayManager is not null) _awaitedOverlayManager.Closed -= OnLoadingOverlayClosed;
        _awaitedOverlayManager = null;
    }

    private string KeyOf(string routine) => string.Create(CultureInfo.InvariantCulture, $"{nameof(AsyncPopupView)}.{InstanceId}.{routine}");

    private static void StopIfRunning(string key)
    {
        if (CoroutineController.IsCoroutineRunning(key)) CoroutineController.StopCoroutine(key);
    }
}
