using System.Collections;
using Engine.Routines;
using LumenCoroutine;

namespace LumenNavigation;

public partial class PopupManager
{
    /// <summary>Whether the shown panel keeps <paramref name="parameters"/> out: a panel with an admission list admits only the types on it.</summary>
    private bool IsBlacklisted(string popupType)
    {
        if (Nav.Panel?.ActiveView is not { } panel) return false;
        if (!_panelBlackListDictionary.TryGetValue(panel.ContentType, out var admitted) || admitted is null) return false;
        return !admitted.List.Contains(popupType);
    }

    /// <summary>
    /// Whether the front entry may open now. With <paramref name="registerForPanelOpen"/>, a request the shown
    /// panel keeps out stops the opener and waits for the next panel to report opened.
    /// </summary>
    private bool ShouldOpen(bool registerForPanelOpen)
    {
        var front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front?.Params is { ForceShow: true }) return true;
        if (ActiveView is { } active && IsBlacklisted(active.ContentType)) return registerForPanelOpen && AwaitNextPanel();
        if (front is null) return ShouldOpenPopup;
        var frontBlacklisted = IsBlacklisted(front.Params!.ContentType);
        if (!frontBlacklisted || !registerForPanelOpen) return ShouldOpenPopup && !frontBlacklisted;
        return AwaitNextPanel();
    }

    /// <summary>Starts an opener in place of any still running.</summary>
    private void StartOpener(bool skipAnimations)
    {
        // Delayed starts run on the scheduler host, which outlives this manager.
        if (IsDestroyed) return;
        _openFromQueueCoroutine = OpenFromQueue(skipAnimations);
        CoroutineController.StartCoroutine(_openFromQueueCoroutine, overrideIfExists: true);
    }

    /// <summary>Opens at most one entry, at the end of the first frame in which one may open.</summary>
    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        bool ready;
        do
        {
            ready = ShouldOpen(true);
            yield return WaitForEndOfFrame.Instance;
        }
        while (!ready);

        // The next opener starts when the shown popup closes.
        if (ActiveView is not null) yield break;
        if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler animations && !animations.IsAnimationsFinished())
        {
            StopAwaitingAnimations();
            _awaitedAnimations = animations;
            animations.AllAnimationsFinished += OnAllPanelAnimationsFinished;
            yield break;
        }
        var entry = _waitStackQueue.Pop();
        if (entry is null) AllPopupsClosed?.Invoke();
        else if (entry.Restore) RestoreEntry(entry);
        else Open(entry.Params!);
    }

    private void RestoreEntry(ViewInfo entry)
    {
        if (Initialize(entry.Params) is not PopupView view) return;
        entry.Params!.SortingOrder = CurrentOrder;
        view.RestorePopup(entry.RestoreArgs);
    }

    private bool AwaitNextPanel()
    {
        StopAwaitingPanel();
        _awaitedPanelManager = Nav.Panel;
        if (_awaitedPanelManager is not null) _awaitedPanelManager.Opened += PanelOnOpened;
        if (_openFromQueueCoroutine is not null) CoroutineController.StopCoroutine(_openFromQueueCoroutine);
        return false;
    }

    private void PanelOnOpened(string contentType)
    {
        StopAwaitingPanel();
        StartOpener(false);
    }

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        StopAwaitingAnimations();
        StartOpener(true);
    }

    private void StopAwaitingPanel()
    {
        if (_awaitedPanelManager is not null) _awaitedPanelManager.Opened -= PanelOnOpened;
        _awaitedPanelManager = null;
    }

    private void StopAwaitingAnimations()
    {
        if (_awaitedAnimations is not null) _awaitedAnimations.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        _awaitedAnimations = null;
    }
}
