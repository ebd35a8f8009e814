/*
 * Exercises the popup manager's wait list and the rules that decide when a waiting popup may open.
 * Register puts a request in the list and a coroutine opens the front one later; Open skips the
 * list. Opening can be held back by a shown popup, by ShouldOpenPopup, by the shown panel's list
 * of admitted types or by a panel's unfinished animations. Tests add views, run one frame through
 * StartManagers, act, then compare the order of events. Times are given as ranges because changes
 * land on frames.
 */
using Engine.Scene;
using Engine.UI;
using LumenCoroutine;
using LumenNavigation;

namespace Lumen.Navigation.Tests.Popup;

public sealed class PopupManagerTests : NavigationScene
{
    /// <summary>
    /// Absorbs floating-point rounding at the ends of the time ranges.
    /// </summary>
    private const double Epsilon = 1e-6;

    /// <summary>
    /// Runs one frame so the managers have started before requests are made; tests call it after
    /// adding their views.
    /// </summary>
    private void StartManagers() => Advance();

    /// <summary>
    /// Built from Opening events, so it lists popups in the order they began to open, whether or
    /// not they finished: "Popup.Opening:Q1" gives "Q1".
    /// </summary>
    private List<string> OpenedPopups => Events.Where(e => e.StartsWith("Popup.Opening:", StringComparison.Ordinal)).Select(e => e["Popup.Opening:".Length..]).ToList();

    /// <summary>
    /// Finds the opener by part of its coroutine key. If that name changed, this would quietly turn
    /// false and the Assert.False checks would still pass, so keep the two in step.
    /// </summary>
    private bool IsOpenerRunning => CoroutineController.Coroutines.Keys.Any(k => k.Contains("OpenFromQueue", StringComparison.Ordinal));

    [Fact]
    public void A_registered_popup_opens_after_the_end_of_the_next_frame_and_reports_opened_03_s_later()
    {
        var dialog = AddPopup("Dialog");
        StartManagers();
        var midFrame = new List<bool>();
        // Samples the popup during the frame. One false entry followed by an active popup shows
        // that it opened later in that same frame, after the probe ran.
        new GameObject("Probe").AddComponent<FrameProbe>().Late = () => midFrame.Add(dialog.GameObject.ActiveSelf);

        Popups.Register("Dialog");
        Assert.False(dialog.GameObject.ActiveSelf);
        Advance();

        Assert.Equal([false], midFrame);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Same(dialog, Popups.ActivePopupView);
        Assert.False(dialog.CloseButton!.GameObject.ActiveSelf);
        var openedAt = Now;
        var reportedAt = AdvanceUntil(() => Events.Contains("Popup.Opened:Dialog"));

        Assert.InRange(reportedAt - openedAt, 0.3 - Epsilon, 0.3 + FrameTime + Epsilon);
        Assert.True(dialog.CloseButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Requests_made_while_a_popup_is_shown_wait_queued_at_the_back_and_stacked_at_the_front()
    {
        foreach (var type in new[] { "Shown", "Q1", "Q2", "S" }) AddPopup(type);
        StartManagers();
        Popups.Register("Shown");
        Advance();

        // Queue adds at the back and Stack at the front. With Q1 and Q2 waiting, S goes ahead of
        // both, giving S, Q1, Q2 once Shown closes.
        Popups.Register(new PopupParams("Q1", NavigationType.Queue));
        Popups.Register(new PopupParams("Q2", NavigationType.Queue));
        // The register shortcut stacks unless told otherwise.
        Popups.Register("S");
        Advance(5);
        Assert.Equal(["Shown"], OpenedPopups);
        // Three closes bring up the three waiting popups; the wait after each is needed because
        // the next one opens a little later, not inside CloseNow.
        for (var i = 0; i < 3; i++)
        {
            Popups.CloseNow();
            AdvanceUntil(() => Popups.ActiveView is not null);
        }

        Assert.Equal(["Shown", "S", "Q1", "Q2"], OpenedPopups);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_waiting_popup_opens_one_physics_step_and_about_a_frame_after_the_last_one_closed(bool animated)
    {
        AddPopup("First");
        var second = AddPopup("Second");
        StartManagers();
        Popups.Register("First");
        Popups.Register(new PopupParams("Second", NavigationType.Queue));
        AdvanceUntil(() => Events.Contains("Popup.Opened:First"));

        if (animated) Popups.Close();
        else Popups.CloseNow();
        var closedAt = AdvanceUntil(() => Events.Contains("Popup.Closed:First"));
        var openedAt = AdvanceUntil(() => second.GameObject.ActiveSelf);

        // One 0.02 s physics step, then between one and two frames: the opener waits for the end
        // of a frame, and where the step falls within a frame varies.
        Assert.InRange(openedAt - closedAt, 0.02 + FrameTime - Epsilon, 0.02 + 2 * FrameTime + Epsilon);
    }

    [Fact]
    public void When_nothing_waits_AllPopupsClosed_follows_the_last_close_one_physics_step_and_about_a_frame_later()
    {
        AddPopup("Only");
        StartManagers();
        Popups.Register("Only");
        Advance();
        // Leaves only the events of the close, so the exact list below can be compared.
        Events.Clear();

        Popups.CloseNow();
        var closedAt = Now;
        var allClosedAt = AdvanceUntil(() => Events.Contains("Popup.AllPopupsClosed"));

        Assert.InRange(allClosedAt - closedAt, 0.02 + FrameTime - Epsilon, 0.02 + 2 * FrameTime + Epsilon);
        Assert.Equal(["Popup.Closing:Only", "Popup.Closed:Only", "Popup.AllPopupsClosed"], Events);
    }

    [Fact]
    public void Requests_made_while_opening_is_held_go_to_the_front_and_open_once_allowed()
    {
        AddPopup("A");
        AddPopup("B");
        StartManagers();
        // Closes the gate, so requests collect in the list while no popup is shown.
        Popups.ShouldOpenPopup = false;
        var first = new PopupParams("A", NavigationType.Queue);
        var second = new PopupParams("B", NavigationType.Queue);

        Popups.Register(first);
        Popups.Register(second);
        Advance(30);

        // The manager rewrites the type on the caller's own object, so a request made as Queue
        // reads Stack afterwards.
        Assert.Equal(NavigationType.Stack, first.NavigationType);
        Assert.Equal(NavigationType.Stack, second.NavigationType);
        Assert.Empty(OpenedPopups);
        Popups.ShouldOpenPopup = true;
        // The poll that sees the gate open is followed by the end-of-frame wait, so the popup opens a frame later.
        Advance();
        Assert.Empty(OpenedPopups);
        Advance();
        // B was put in front of A, as the later of two stacked requests, and A now waits behind
        // the shown B.
        Assert.Equal(["B"], OpenedPopups);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_with_an_admission_list_holds_other_popups_until_the_next_panel_opens_unless_forced(bool forceShow)
    {
        AddPanel("Shop");
        AddPanel("Menu");
        AddPopup("Offer");
        AddPopup("Rating");
        // Despite the name, the list holds the types that may open on this panel: Offer is
        // admitted on Shop and Rating is not.
        Popups.PanelBlackList["Shop"] = new ListContainer("Offer");
        StartManagers();
        Panels.Open("Shop");

        var rating = new PopupParams("Rating", NavigationType.Queue, forceShow);
        Popups.Register(rating);
        Advance(10);

        Assert.Equal(forceShow ? ["Rating"] : [], OpenedPopups);
        // A forced popup ignores the panel's list and is already open, so there is nothing left to
        // release.
        if (forceShow) return;
        Assert.Equal(NavigationType.Stack, rating.NavigationType);
        // The opener has stopped rather than polling, so the held popup depends on a later event
        // to start it again.
        Assert.False(IsOpenerRunning);
        Assert.True(Popups.ExistsInQueue("Rating"));
        Panels.ChangePanel("Menu");
        AdvanceUntil(() => Panels.ActiveView is not null);
        Advance(10);
        // Menu has no list, yet being active is not enough: the wait list is looked at again only
        // when the panel reports opened.
        Assert.Empty(OpenedPopups);

        Panels.ActiveView!.OnOpened();
        Advance();
        Assert.Equal(["Rating"], OpenedPopups);
    }

    [Fact]
    public void A_popup_listed_for_the_shown_panel_opens_on_it()
    {
        AddPanel("Shop");
        AddPopup("Offer");
        // Set before the panel opens; the type is on the list, so the request passes without being
        // forced.
        Popups.PanelBlackList["Shop"] = new ListContainer("Offer");
        StartManagers();
        Panels.Open("Shop");

        Popups.Register(new PopupParams("Offer"));
        Advance();

        Assert.Equal(["Offer"], OpenedPopups);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_no_duplicate_type_is_refused_while_one_is_shown_or_waiting(bool shown, bool asynchronousAgain)
    {
        AddPopup("Unique");
        StartManagers();
        Popups.NoDuplicateList.List.Add("Unique");
        // With the gate closed the first request stays in the list, which gives the "waiting"
        // case; otherwise it opens and gives the "shown" case.
        if (!shown) Popups.ShouldOpenPopup = false;
        Popups.Register("Unique");
        Advance();
        var incoming = 0;
        // Subscribed after the first request, so the count covers the duplicate alone.
        Popups.IncomingPopupScreen += () => incoming++;

        // Duplicates are matched by content type, so an async request is refused as well although
        // its parameters are of another class.
        Popups.Register(asynchronousAgain ? new AsyncPopupParams("Unique") : new PopupParams("Unique", NavigationType.Stack));

        Assert.Equal(0, incoming);
        Assert.Equal(["[PopupManager] : Same content with type Unique exists in queue. Discarding..."], Log.Errors);
        // A shown popup has left the list, so the list is empty; a waiting one is still in it.
        // Either way the duplicate was not added.
        Assert.Equal(shown, Popups.IsQueueStackEmpty);
        Popups.ShouldOpenPopup = true;
        AdvanceUntil(() => Popups.ActiveView is not null);
        // Closing the first popup and waiting would bring up a duplicate that had slipped into the
        // list.
        Popups.CloseNow();
        Advance(30);
        Assert.Equal(["Unique"], OpenedPopups);
    }

    [Fact]
    public void Other_types_may_wait_more_than_once()
    {
        AddPopup("Repeatable");
        StartManagers();
        Popups.ShouldOpenPopup = false;

        Popups.Register("Repeatable");
        Popups.Register("Repeatable");

        Assert.Empty(Log.Errors);
        // Holding the gate shut keeps both copies waiting, so accepting the second can be told
        // from opening it.
        Assert.True(Popups.ExistsInQueue("Repeatable"));
        Popups.EmptyQueue();
        Assert.True(Popups.IsQueueStackEmpty);
        Assert.False(Popups.ExistsInQueue("Repeatable"));
    }

    [Fact]
    public void A_restored_popup_goes_to_the_front_and_shows_with_its_last_parameters_and_the_restore_arguments()
    {
        var remembered = AddPopup<RestorablePopup>("Remembered");
        AddPopup("Waiting");
        StartManagers();
        var closes = new List<bool>();
        var original = new PopupParams("Remembered") { CloseCallback = closes.Add };
        Popups.Register(original);
        Advance();
        // The popup must have opened once, because Restore reuses the parameters of its last
        // opening.
        Popups.CloseNow();
        Popups.ShouldOpenPopup = false;
        // Waiting is in the list first, so Remembered opening next shows that Restore puts its
        // request at the front.
        Popups.Register(new PopupParams("Waiting"));

        Assert.True(Popups.Restore("Remembered", "page 2"));
        Popups.ShouldOpenPopup = true;
        Advance();

        Assert.Equal(["Remembered", "Remembered"], OpenedPopups);
        Assert.Equal(["page 2"], remembered.Restored);
        // The very same parameters object comes back, with its callbacks, so closes gains a second
        // entry when the restored popup closes.
        Assert.Same(original, remembered.Params);
        Assert.Same(original, Popups.ActiveParams);
        Assert.True(remembered.GameObject.ActiveSelf);
        Popups.CloseNow();
        Assert.Equal([false, false], closes);
    }

    [Fact]
    public void Restoring_a_popup_that_never_opened_or_is_not_defined_is_refused()
    {
        AddPopup("Fresh");
        StartManagers();
        var incoming = 0;
        Popups.IncomingPopupScreen += () => incoming++;

        Assert.False(Popups.Restore("Fresh"));
        Assert.False(Popups.Restore("Nowhere"));

        // A refused restore returns false and raises no incoming event, so listeners do not
        // prepare for a popup that will not come.
        Assert.Equal(0, incoming);
        Assert.True(Popups.IsQueueStackEmpty);
        Assert.Equal([
            "[PopupManager] : ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!",
            "[PopupManager] : Content Definition could NOT be found!",
        ], Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_by_another_type_only_warns(bool now)
    {
        var shown = AddPopup("Shown");
        StartManagers();
        Popups.Register("Shown");
        Advance();

        if (now) Popups.CloseNow("Other");
        else Popups.Close("Other");
        // Leaves time for a wrongly started shrink to show itself.
        Advance(20);

        Assert.True(shown.GameObject.ActiveSelf);
        Assert.DoesNotContain("Popup.Closing:Shown", Events);
        Assert.Contains("[PopupManager] : Popup is NOT active: Other", Log.Warnings);
    }

    [Fact]
    public void Close_by_type_animates_and_CloseNow_by_type_closes_at_once()
    {
        var shown = AddPopup("Shown");
        StartManagers();
        Popups.Register("Shown");
        Advance();

        Popups.Close("Shown");
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.Contains("[PopupManager] [Close]: Closing active view...", Log.Warnings);
        // The shrink begun by Close is still running; CloseNow cuts it short and finishes the
        // close within the call.
        Popups.CloseNow("Shown");

        Assert.False(shown.GameObject.ActiveSelf);
        Assert.Contains("Popup.Closed:Shown", Events);
        Assert.Contains("[PopupManager] [Close]: Closing active view Now!", Log.Warnings);
    }

    [Fact]
    public void The_close_button_forward_without_an_active_popup_is_an_error()
    {
        Popups.CloseButtonClicked();

        Assert.Equal(["[PopupManager] : ActivePopupView is NULL!"], Log.Errors);
    }

    [Fact]
    public void Waiting_popups_wait_for_the_panels_animations_to_finish()
    {
        var panel = AddPanel<AnimatedPanel>("Animated");
        AddPopup("Reward");
        StartManagers();
        Panels.Open("Animated");

        Popups.Register("Reward");
        Advance(10);
        Assert.Empty(OpenedPopups);
        // As with the panel's list, the opener stops instead of polling, and the panel's finished
        // event starts it again.
        Assert.False(IsOpenerRunning);

        panel.Finish();
        Advance();
        Assert.Equal(["Reward"], OpenedPopups);
    }

    [Fact]
    public void An_opening_popup_gets_the_managers_drawing_order_plus_five()
    {
        AddPopup("Dialog");
        // The order is taken from the manager's canvas: 10 plus 5 gives the 15 that the popup's
        // parameters also receive on opening.
        Popups.GameObject.AddComponent<Canvas>().SortingOrder = 10;
        StartManagers();
        var parameters = new PopupParams("Dialog");

        Popups.Register(parameters);
        Advance();

        Assert.Equal(15, Popups.CurrentOrder);
        Assert.Equal(15, parameters.SortingOrder);
    }

    [Fact]
    public void An_undefined_waiting_popup_is_consumed_and_the_next_request_opens_normally()
    {
        AddPopup("Real");
        StartManagers();

        // Register accepts an unknown type; the lookup happens when its turn comes, so the error
        // is logged during the frames below.
        Popups.Register("Ghost");
        Advance(5);
        Assert.Equal(["[ContentManagerBase] : Content Definition could NOT be found!"], Log.Errors);
        // The bad request must leave the list, or it would block those behind it.
        Assert.True(Popups.IsQueueStackEmpty);
        Popups.Register("Real");
        Advance();

        Assert.Equal(["Real"], OpenedPopups);
    }

    [Fact]
    public void Open_by_type_opens_at_once_past_the_wait_list()
    {
        var dialog = AddPopup("Dialog");
        StartManagers();
        // The closed gate holds registered requests only; a direct Open ignores it and adds
        // nothing to the list.
        Popups.ShouldOpenPopup = false;

        Assert.Same(dialog, Popups.Open("Dialog"));

        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.True(Popups.IsQueueStackEmpty);
    }

    /// <summary>A popup that records what it was restored with.</summary>
    private sealed class RestorablePopup : PopupView
    {
        public List<object?> Restored { get; } = [];

        protected override void Restore(object? info)
        {
            // Noted before the base call, so the arguments are kept whatever the base does with
            // them.
            Restored.Add(info);
            base.Restore(info);
        }
    }

    /// <summary>A panel whose after-opening animations finish when the test says so.</summary>
    private sealed class AnimatedPanel : PanelView, IPanelAnimationsHandler
    {
        /// <summary>
        /// Starts false, so the panel counts as still animating from its opening until Finish is
        /// called.
        /// </summary>
        private bool _finished;

        public event Action<bool>? AllAnimationsFinished;

        public bool IsAnimationsFinished() => _finished;

        public void Finish()
        {
            // Set before the event is raised, so a handler that asks IsAnimationsFinished gets
            // true; the other way round the popup could stay held with no further event to release
            // it.
            _finished = true;
            AllAnimationsFinished?.Invoke(false);
        }
    }
}
