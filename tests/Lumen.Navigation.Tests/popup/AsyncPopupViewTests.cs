/*
 * Exercises popups that load content before they show: the time limit, the loading overlay, failed
 * conditions, cancelling and the wrapping of plain parameters. Most tests register a request with
 * Popups, advance one frame so the manager opens the view, then follow the load through Events,
 * the overlay state and the log. The nested LoadingPopup sets the load time and the outcome of the
 * conditions, and records when it was asked to open and close. Its game object stays inactive
 * until loading is done, so an active object marks the start of the grow-in and Popup.Opened its
 * end.
 */
using System.Collections;
using Engine.Routines;
using LumenNavigation;
using FrameTimeOf = Engine.Frame.Time;

namespace Lumen.Navigation.Tests.Popup;

public sealed class AsyncPopupViewTests : NavigationScene
{
    private readonly LoadingPopup _shop;
    private readonly OverlayView _loading;

    public AsyncPopupViewTests()
    {
        _shop = AddPopup<LoadingPopup>("Shop");
        // The overlay must exist before a popup loads, because the default async parameters ask
        // for it.
        _loading = AddOverlay(CommonContentTypes.LoadingOverlay, withCloseButton: false);
        Advance();
    }

    /// <summary>
    /// Stays true once the popup has opened, as no test here clears Events; a false at the end
    /// therefore means it did not open at all.
    /// </summary>
    private bool ShopOpened => Events.Contains("Popup.Opened:Shop");

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Content_slower_than_the_time_limit_closes_the_popup_within_a_tenth_of_a_second_after_it(int limit)
    {
        // Loading outlasts the limit by two seconds, so the timer ends first: with a limit of 3
        // the content would need 5 s.
        _shop.LoadSeconds = limit + 2f;

        Popups.Register(new AsyncPopupParams("Shop", limit));
        Advance();
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));
        Assert.False(_shop.GameObject.ActiveSelf);
        AdvanceUntil(() => _shop.ClosePopupCalls.Count > 0);

        // Measured from the open call to the close call, so a limit of 1 must close between 1 and
        // 1.1 s later.
        Assert.InRange(_shop.ClosePopupCalls[0] - _shop.OpenPopupCalls[0], limit, limit + 0.1);
        Assert.Contains("[AsyncPopupView] : Waiting timer has finished. Closing popup!", Log.Infos);
        Assert.Null(Overlays.ActiveView);
        var closedAt = AdvanceUntil(() => Events.Contains("Popup.Closed:Shop"));
        AssertTook(0.2, _shop.ClosePopupCalls[0], closedAt);
        // Passes the moment the content would have been ready, 2 s after the limit, so a load that
        // was not cancelled would show the popup and fail the checks below.
        AdvanceSeconds(3f);
        Assert.False(_shop.GameObject.ActiveSelf);
        Assert.False(ShopOpened);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Two_popups_loading_at_once_each_keep_their_own_time_limit_and_load()
    {
        var bag = AddPopup<LoadingPopup>("Bag");
        _shop.LoadSeconds = 6f;
        bag.LoadSeconds = 6f;

        // Opened on the views directly because the manager shows one popup at a time. The overlay
        // is off so the two loads do not compete for the single active overlay.
        _shop.OpenPopup(new AsyncPopupParams("Shop", 1, showLoadingOverlay: false));
        bag.OpenPopup(new AsyncPopupParams("Bag", 2, showLoadingOverlay: false));
        AdvanceUntil(() => bag.ClosePopupCalls.Count > 0);

        // Single also fails if a popup was closed twice, as could happen if the two views shared
        // one timer.
        Assert.InRange(_shop.ClosePopupCalls.Single() - _shop.OpenPopupCalls[0], 1, 1.1);
        Assert.InRange(bag.ClosePopupCalls.Single() - bag.OpenPopupCalls[0], 2, 2.1);
        Assert.Empty(Log.Errors);

        // The same views load again without a limit, which shows that the cancelled loads and
        // timers left nothing behind that stops a second opening.
        _shop.LoadSeconds = 0.5f;
        bag.LoadSeconds = 0.5f;
        _shop.OpenPopup(new AsyncPopupParams("Shop", showLoadingOverlay: false));
        bag.OpenPopup(new AsyncPopupParams("Bag", showLoadingOverlay: false));
        AdvanceUntil(() => _shop.GameObject.ActiveSelf && bag.GameObject.ActiveSelf);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_a_limit_it_waits_for_its_content_then_closes_the_overlay_and_grows_in()
    {
        _shop.LoadSeconds = 5f;
        var overlayClosedAt = 0.0;
        Overlays.Closed += _ => overlayClosedAt = Now;

        Popups.Register(new AsyncPopupParams("Shop"));
        var shownAt = AdvanceUntil(() => _shop.GameObject.ActiveSelf);

        Assert.Empty(_shop.ClosePopupCalls);
        Assert.InRange(shownAt - _shop.OpenPopupCalls[0], 5.0, 5.1);
        // The overlay closes at the very time the popup appears, so neither a gap nor an overlap
        // is visible.
        Assert.Equal(shownAt, overlayClosedAt);
        Assert.False(_loading.GameObject.ActiveSelf);
        var openedAt = AdvanceUntil(() => ShopOpened);
        // The 0.3 s growth is counted from the end of loading, not from the request.
        AssertTook(0.3, shownAt, openedAt);
        Assert.True(_shop.CloseButton!.GameObject.ActiveSelf);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_the_loading_overlay_it_opens_as_soon_as_its_content_is_ready()
    {
        Popups.Register(new AsyncPopupParams("Shop", showLoadingOverlay: false));
        Advance();
        Assert.Null(Overlays.ActiveView);
        AdvanceUntil(() => _shop.GameObject.ActiveSelf);

        Assert.DoesNotContain(Events, e => e.StartsWith("Overlay.", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_loaded_it_opens_without_closing_an_overlay_that_took_the_loading_overlays_place()
    {
        AddOverlay(CommonContentTypes.NoInternetOverlay);
        _shop.LoadSeconds = 1f;
        Popups.Register(new AsyncPopupParams("Shop"));
        Advance();

        // The loading overlay opens without animation and closes within the call, which frees the
        // place for the next overlay in the same frame.
        Overlays.Close();
        Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        AdvanceUntil(() => ShopOpened);

        // Closing must check the type of the active overlay; closing whichever one is active would
        // take down the notice here.
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.NoInternetOverlay));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_loading_overlay_is_opened_without_animation_background_or_ignored_close_button()
    {
        Popups.Register(new AsyncPopupParams("Shop", loadingOverlayContentType: ""));
        Advance();

        Assert.Same(_loading, Overlays.ActiveView);
        var parameters = Assert.IsType<OverlayParams>(Overlays.ActiveParams);
        Assert.Equal((CommonContentTypes.LoadingOverlay, false, false, false),
            (parameters.ContentType, parameters.IgnoreCloseButton, parameters.ShowBackgroundImage, parameters.AnimationEnabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_its_conditions_fail_it_shrinks_away_unopened_and_reports_closed(bool asyncRequest)
    {
        _shop.ConditionsHold = false;
        var request = asyncRequest ? new AsyncPopupParams("Shop") : new PopupParams("Shop");

        Popups.Register(request);
        Advance();
        // An async request reaches the check as it was registered, but a plain one arrives as
        // null, so an override of CheckRequiredConditions must accept null.
        Assert.Equal(asyncRequest ? request : null, _shop.CheckedWith);
        Assert.Null(Overlays.ActiveView);
        AdvanceUntil(() => Events.Contains("Popup.Closed:Shop"));

        Assert.False(ShopOpened);
        Assert.False(_shop.GameObject.ActiveSelf);
        // The failed popup still goes through the normal close report, so the manager is not left
        // waiting for it.
        AdvanceUntil(() => Events.Contains("Popup.AllPopupsClosed"));
    }

    [Fact]
    public void Plain_parameters_are_wrapped_with_their_callbacks_kept()
    {
        var reports = new List<string>();
        Popups.Register(new PopupParams("Shop") { OpenCallback = () => reports.Add("opened"), CloseCallback = ok => reports.Add("closed:" + ok) });
        Advance();

        var wrapped = Assert.IsType<AsyncPopupParams>(_shop.PopupParams);
        // Wrapping fills in the defaults: no time limit, and the standard loading overlay shown. A
        // plain request to an async popup therefore also shows the overlay.
        Assert.Equal((AsyncPopupParams.NoTimeLimit, true, CommonContentTypes.LoadingOverlay), (wrapped.WaitTimeInSeconds, wrapped.ShowLoadingOverlay, wrapped.LoadingOverlayContentType));
        AdvanceUntil(() => ShopOpened);
        Popups.CloseNow();

        Assert.Equal(["opened", "closed:False"], reports);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_while_loading_cancels_the_load_and_its_overlay(bool now)
    {
        // Load (2 s) and limit (5 s) both end within the 6 s advanced below, so either one
        // surviving the close would show up as an opened popup or a timer message.
        _shop.LoadSeconds = 2f;
        Popups.Register(new AsyncPopupParams("Shop", 5));
        Advance(10);

        if (now) Popups.CloseNow();
        else Popups.Close();
        // The overlay goes within the close call itself, before another frame runs.
        Assert.Null(Overlays.ActiveView);
        AdvanceSeconds(6f);

        Assert.False(_shop.GameObject.ActiveSelf);
        Assert.False(ShopOpened);
        // A timer that outlived the close could report closed a second time; Single rules that
        // out.
        Assert.Single(Events, e => e == "Popup.Closed:Shop");
        Assert.DoesNotContain("[AsyncPopupView] : Waiting timer has finished. Closing popup!", Log.Infos);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Its_close_button_waits_for_the_end_of_the_opening()
    {
        Popups.Register(new AsyncPopupParams("Shop", showLoadingOverlay: false));
        AdvanceUntil(() => _shop.GameObject.ActiveSelf);
        // Opening hides the button until it ends. Forcing it on shows that the view itself ignores
        // the early click, rather than the click failing on a hidden button.
        _shop.CloseButton!.GameObject.SetActive(true);

        _shop.CloseButtonClicked();
        Assert.DoesNotContain("Popup.Closing:Shop", Events);
        AdvanceUntil(() => ShopOpened);
        _shop.CloseButtonClicked();

        Assert.Contains("Popup.Closing:Shop", Events);
    }

    [Fact]
    public void A_time_limit_below_none_is_refused()
    {
        // The constructor throws, so a bad limit is caught where the request is made and not later
        // during loading.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AsyncPopupParams("Shop", -2));
    }

    /// <summary>Loads for a set number of real seconds and records when the manager opened and closed it.</summary>
    private sealed class LoadingPopup : AsyncPopupView
    {
        /// <summary>
        /// Zero, the default, or less means a load of one yielded frame.
        /// </summary>
        public float LoadSeconds { get; set; }

        public bool ConditionsHold { get; set; } = true;

        public AsyncPopupParams? CheckedWith { get; private set; }

        public List<double> OpenPopupCalls { get; } = [];

        public List<double> ClosePopupCalls { get; } = [];

        public override bool OpenPopup(PopupParams parameters)
        {
            // Recorded before the base call, so the time marks the start of the request even if
            // the base opens or closes something at once. Tests subtract it from Now.
            OpenPopupCalls.Add(FrameTimeOf.RealtimeSinceStartup);
            return base.OpenPopup(parameters);
        }

        public override void ClosePopup()
        {
            ClosePopupCalls.Add(FrameTimeOf.RealtimeSinceStartup);
            base.ClosePopup();
        }

        protected override bool CheckRequiredConditions(AsyncPopupParams? parameters)
        {
            CheckedWith = parameters;
            return ConditionsHold;
        }

        protected override IEnumerator InitializeContent()
        {
            // Uses real seconds, the unit of the recorded times. Both branches yield once, so even
            // instant content is not ready within the open call.
            if (LoadSeconds > 0f) yield return new WaitForSecondsRealtime(LoadSeconds);
            else yield return null;
        }
    }
}
