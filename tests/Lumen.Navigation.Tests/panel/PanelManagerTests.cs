/*
 * Exercises the panel manager, which shows one panel at a time: Open refuses while a panel is
 * shown, while ChangePanel closes the current one and opens the next after a short gap. Tests add
 * panels, act through Panels, and read the Events list, Log.Errors and the views' active flags.
 * The nested SelfReportingPanel wraps the close callback when it opens, so the order and number of
 * close reports can be checked.
 */
using LumenNavigation;

namespace Lumen.Navigation.Tests.Panel;

public sealed class PanelManagerTests : NavigationScene
{
    [Fact]
    public void Open_while_a_panel_is_shown_is_refused_and_leaves_it_untouched()
    {
        var a = AddPanel("A");
        var b = AddPanel("B");
        Panels.Open("A");

        Assert.Null(Panels.Open("B"));

        Assert.Same(a, Panels.ActivePanelView);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(["[PanelManager] : A is ALREADY opened. Close it or use ChangePanel"], Log.Errors);
    }

    [Fact]
    public void Open_stores_the_parameters_and_activates_without_reporting_opened()
    {
        var a = AddPanel("A");
        var parameters = new PanelParams("A");

        Assert.Same(a, Panels.Open(parameters));

        Assert.True(a.GameObject.ActiveSelf);
        // The view holds the caller's own instance, while GetParameters hands out a copy, so
        // changing the copy does not alter the shown panel.
        Assert.Same(parameters, a.Params);
        var copy = a.GetParameters();
        Assert.NotSame(parameters, copy);
        Assert.Equal("A", copy?.ContentType);
        // Opened is left to the panel, whose OnOpened reports it; Open alone raises no such event.
        Assert.DoesNotContain("Panel.Opened:A", Events);
    }

    [Fact]
    public void ChangePanel_to_the_shown_panel_changes_nothing()
    {
        AddPanel("A");
        Panels.Open("A");
        // Drops the events of the first Open, so the empty check below covers ChangePanel alone.
        Events.Clear();

        Panels.ChangePanel("A");
        Advance(5);

        Assert.Empty(Events);
        Assert.True(Panels.CompareActiveContentType("A"));
    }

    [Fact]
    public void ChangePanel_with_no_panel_shown_opens_at_once()
    {
        var a = AddPanel("A");

        Panels.ChangePanel("A");

        Assert.Same(a, Panels.ActivePanelView);
    }

    [Fact]
    public void ChangePanel_closes_the_shown_panel_and_opens_the_next_one_physics_step_later()
    {
        var a = AddPanel("A");
        var b = AddPanel("B");
        Panels.Open("A");
        Events.Clear();

        Panels.ChangePanel("B");

        // Closing completes within the ChangePanel call; only the opening of B is delayed, so
        // there is a moment with no active panel.
        Assert.Equal(["Panel.Closing:A", "Panel.Closed:A"], Events);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Same(a, Panels.PreviousPanelView);
        Assert.Null(Panels.ActivePanelView);
        var closedAt = Now;
        var openedAt = AdvanceUntil(() => Panels.ActivePanelView is not null);

        // The gap is one 0.02 s physics step. The upper bound adds one frame, since the change is
        // only noticed on a frame, and a little for rounding.
        Assert.InRange(openedAt - closedAt, 0.02, 0.02 + FrameTime + 1e-6);
        Assert.Same(b, Panels.ActivePanelView);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(["Panel.Closing:A", "Panel.Closed:A", "Panel.Opening:B", "Panel.ActiveViewChanged:B"], Events);
    }

    [Fact]
    public void A_second_change_within_the_gap_wins_and_the_delayed_open_is_refused()
    {
        AddPanel("A");
        AddPanel("B");
        var c = AddPanel("C");
        Panels.Open("A");

        Panels.ChangePanel("B");
        // A is already closed and B not yet open, so no panel is shown and C opens at once. When
        // B's delayed open arrives it finds C active and is refused, which logs the error naming
        // C.
        Panels.ChangePanel("C");
        Assert.Same(c, Panels.ActivePanelView);
        Advance(10);

        Assert.Same(c, Panels.ActivePanelView);
        Assert.Equal(["[PanelManager] : C is ALREADY opened. Close it or use ChangePanel"], Log.Errors);
    }

    [Fact]
    public void ChangePanel_to_an_undefined_type_keeps_the_shown_panel()
    {
        var a = AddPanel("A");
        Panels.Open("A");

        Panels.ChangePanel("Nowhere");
        Advance(10);

        // The type is looked up before the shown panel is closed, so a bad name does not leave the
        // screen empty.
        Assert.Same(a, Panels.ActivePanelView);
        Assert.Equal(["[PanelManager] : Content Definition could NOT be found!"], Log.Errors);
    }

    [Fact]
    public void Close_with_no_panel_shown_does_nothing()
    {
        AddPanel("A");

        Panels.Close();

        Assert.Empty(Events);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Close_reports_closed_after_the_views_own_close_with_the_views_result()
    {
        var a = AddPanel<SelfReportingPanel>("A");
        var results = new List<bool>();
        Panels.Open(new PanelParams("A") { CloseCallback = results.Add });
        // Set after opening and before closing, because the result passed to the callback is read
        // from the view at close time.
        a.IsSuccess = true;

        Panels.Close();

        // The view's Close runs to its end before the manager reports, so a panel can still settle
        // its result there.
        Assert.Equal(["closed by itself", "callback:True"], a.Calls);
        Assert.Equal([true], results);
    }

    [Fact]
    public void A_view_that_reports_its_own_closing_has_its_listeners_and_callback_run_twice()
    {
        var a = AddPanel<SelfReportingPanel>("A");
        a.ReportsOnClose = true;
        var callbacks = 0;
        var viewClosed = 0;
        a.Closed += _ => viewClosed++;
        Panels.Open(new PanelParams("A") { CloseCallback = _ => callbacks++ });

        Panels.Close();

        // One run comes from the panel's own OnClosed and one from the manager's report after
        // Close returns. The manager's own event is still raised once, so listeners on the view
        // must tolerate repeats while those on the manager need not.
        Assert.Equal(2, callbacks);
        Assert.Equal(2, viewClosed);
        Assert.Single(Events, e => e == "Panel.Closed:A");
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void GetPanelView_of_an_undefined_type_fails_with_the_type_named()
    {
        var a = AddPanel("A");

        Assert.Same(a, Panels.GetPanelView("A"));
        var error = Assert.Throws<ArgumentException>(() => Panels.GetPanelView("Nowhere"));
        Assert.StartsWith("Content type Nowhere is not defined as a panel!", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Records its close order; optionally reports its closing itself, as some panels do.</summary>
    private sealed class SelfReportingPanel : PanelView
    {
        public List<string> Calls { get; } = [];

        public bool ReportsOnClose { get; set; }

        public override void Open(PanelParams parameters)
        {
            // Taken out before the property is replaced; reading it inside the lambda instead
            // would find the lambda itself and recurse.
            var callback = parameters.CloseCallback;
            // Changes the caller's parameters object, so opening twice with the same instance
            // would nest the wrappers and record two callbacks per report.
            parameters.CloseCallback = success =>
            {
                Calls.Add("callback:" + success);
                callback?.Invoke(success);
            };
            base.Open(parameters);
        }

        public override void Close()
        {
            base.Close();
            Calls.Add("closed by itself");
            // Reports from inside Close, ahead of the manager's own report, which produces the
            // doubled calls.
            if (ReportsOnClose) OnClosed();
        }
    }
}
