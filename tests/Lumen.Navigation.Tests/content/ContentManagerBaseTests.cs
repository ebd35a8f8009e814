/*
 * Pins down the behaviour the content managers share, mostly through the panel manager because its
 * plain views open and close within the call. The tests cover refused openings, the order of
 * manager and view events, late or missing reports from views, CloseAndDo, and the definition and
 * variation tables. Outcomes are read from the recorded event list and from exact log texts, so
 * rewording a message breaks them. Plain panel views do not report that they have opened, so tests
 * call OnOpened themselves where that matters.
 */
using Engine.Scene;
using LumenNavigation;

namespace Lumen.Navigation.Tests.Content;

public sealed class ContentManagerBaseTests : NavigationScene
{
    [Fact]
    public void Opening_an_undefined_type_logs_raises_nothing_and_stays_idle()
    {
        Assert.Null(Panels.Open("Nowhere"));
        // Panels are opened by name and overlays through a parameter object; both routes must end
        // in the same error and a null result.
        Assert.Null(Overlays.Open(new OverlayParams("Nowhere")));

        Assert.Equal(["[ContentManagerBase] : Content Definition could NOT be found!", "[ContentManagerBase] : Content Definition could NOT be found!"], Log.Errors);
        Assert.Empty(Events);
        Assert.Null(Panels.ActiveView);
        Assert.Null(Panels.ActiveParams);
    }

    [Fact]
    public void Opening_without_parameters_is_refused()
    {
        // The cast selects the overload that takes parameters, since a bare null would fit the
        // string overload too.
        Assert.Null(Panels.Open((PanelParams?)null));

        Assert.Equal(["[ContentManagerBase] : Content Params could NOT be found!"], Log.Errors);
        Assert.Empty(Events);
    }

    [Fact]
    public void One_content_raises_its_events_in_order_with_the_views_own_opening_after_the_managers()
    {
        var view = AddPanel("A");
        view.Opening += () => Events.Add("View.Opening");
        view.Opened += () => Events.Add("View.Opened");
        view.Closed += success => Events.Add("View.Closed:" + success);

        Panels.Open("A");
        // Stands for the moment a view finishes appearing; without it neither Opened event would
        // be raised.
        view.OnOpened();
        Panels.Close();

        // The manager announces first on opening and on closing, but on Opened and Closed the
        // view's own event comes before the manager's. A plain Close hands False to the view's
        // Closed.
        Assert.Equal([
            "Panel.Opening:A", "Panel.ActiveViewChanged:A", "View.Opening",
            "View.Opened", "Panel.Opened:A",
            "Panel.Closing:A", "View.Closed:False", "Panel.Closed:A",
        ], Events);
    }

    [Fact]
    public void Closed_listeners_find_the_manager_idle()
    {
        AddPanel("A");
        Panels.Open("A");
        ContentBase? activeWhenClosed = null;
        // The active view is read inside the handler because the order is the point: the manager
        // must have let go of the view before it raises Closed.
        Panels.Closed += _ => activeWhenClosed = Panels.ActiveView;

        Panels.Close();

        Assert.Null(activeWhenClosed);
        Assert.Null(Panels.ActiveParams);
    }

    [Fact]
    public void A_view_reporting_while_its_manager_is_idle_is_ignored()
    {
        var view = AddPanel("A");
        Panels.Open("A");
        Panels.Close();

        // These reports come after the close, as from an animation that ends too late. They must
        // raise no second Closed and no Opened for content that has gone.
        view.OnOpened();
        view.OnClosed();

        Assert.Empty(Log.Errors);
        Assert.DoesNotContain("Panel.Opened:A", Events);
        Assert.Single(Events, e => e == "Panel.Closed:A");
    }

    [Fact]
    public void A_view_closed_before_it_reported_opening_reports_opened_once_at_its_next_opening()
    {
        var view = AddPanel("A");
        Panels.Open("A");
        // Closes before OnOpened was called, so the first opening never completes. Nothing left
        // over from it may double or suppress the report of the second.
        Panels.Close();
        Panels.Open("A");

        view.OnOpened();

        Assert.Single(Events, e => e == "Panel.Opened:A");
    }

    [Fact]
    public void CloseAndDo_on_an_idle_manager_runs_the_action_at_once()
    {
        var runs = 0;

        // With nothing to close there is nothing to wait for, so the action runs inside the call,
        // unlike in the next test.
        Panels.CloseAndDo(() => runs++);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void CloseAndDo_runs_the_action_once_one_physics_step_after_the_content_closed()
    {
        AddPanel("A");
        Panels.Open("A");
        var runs = new List<double>();

        Panels.CloseAndDo(() => runs.Add(Now));
        // Panels close within the call, yet the action still waits.
        Assert.Null(Panels.ActiveView);
        Assert.Empty(runs);
        var closedAt = Now;
        // Half a second of frames, far more than the wait needs, so that a repeated run of the
        // action would be caught.
        Advance(30);

        var ran = Assert.Single(runs);
        // The wait is one physics step of 0.02 s, seen up to one frame late because time moves in
        // whole frames. That allows about 0.020 to 0.037 s, with a tiny margin for rounding.
        Assert.InRange(ran - closedAt, 0.02, 0.02 + FrameTime + 1e-6);
    }

    [Fact]
    public void CompareActiveContentType_matches_only_the_active_type()
    {
        AddPanel("A");
        Assert.False(Panels.CompareActiveContentType("A"));
        // An idle manager has no active type, and an empty string must not be taken as a match for
        // that.
        Assert.False(Panels.CompareActiveContentType(""));

        Panels.Open("A");

        Assert.True(Panels.CompareActiveContentType("A"));
        Assert.False(Panels.CompareActiveContentType("B"));
    }

    [Fact]
    public void AddDefinition_keeps_an_existing_entry_and_creates_a_missing_variation()
    {
        var first = AddPanel("A");
        var second = AddPanel<PanelView>("Other");

        Panels.AddDefinition("A", second);
        // The third argument names a variation that does not exist yet. It is created with a
        // warning, and "B" goes only there, leaving the default definitions untouched.
        Panels.AddDefinition("B", second, "Dark");

        Assert.Same(first, Panels.Definitions["A"]);
        Assert.Same(second, Panels.Variations["Dark"]["B"]);
        Assert.False(Panels.Definitions.ContainsKey("B"));
        Assert.Equal(["[ContentManagerBase] : A alreadys EXISTS in definitions!"], Log.Errors);
        Assert.Equal(["[ContentManagerBase] : Variation Dark does not exist. Adding new."], Log.Warnings);
    }

    [Fact]
    public void A_scene_without_the_default_variation_falls_back_to_empty_definitions()
    {
        // Removes even the Default variation, so opening logs two errors: one for the missing
        // table and one for the type not found in the empty fallback.
        Panels.Variations = [];

        Assert.Null(Panels.Open("A"));

        Assert.Equal([
            "[ContentManagerBase] : Variation Default definitions does not exist. Fallback to Default.",
            "[ContentManagerBase] : Content Definition could NOT be found!",
        ], Log.Errors);
        Assert.Empty(Panels.Definitions);
    }

    [Fact]
    public void GetDefinition_finds_views_by_class_once_the_manager_has_started()
    {
        var view = AddPopup<SpecialPopup>("Special");
        AddPopup("Plain");
        // Lets the manager start after the views were added, which the lookup by class depends on.
        Advance();

        Assert.Same(view, Popups.GetDefinition<SpecialPopup>());
        Assert.Null(Popups.GetDefinition<AsyncPopupView>());
    }

    [Fact]
    public void A_view_of_the_wrong_kind_is_refused()
    {
        var popup = AddPopup("Dialog");
        // Registration accepts a popup in the panel manager without complaint; the kind is checked
        // only when the entry is opened.
        Panels.AddDefinition("Dialog", popup);

        Assert.Null(Panels.Open("Dialog"));

        Assert.Equal(["[ContentManagerBase] : The view of Dialog is a PopupView, not a PanelView!"], Log.Errors);
        Assert.Empty(Events);
    }

    [Fact]
    public void A_destroyed_definition_is_refused_and_a_view_destroyed_while_active_is_released()
    {
        var gone = AddPanel("Gone");
        var shown = AddPanel("Shown");
        EngineObject.Destroy(gone.GameObject);
        // The definition entry remains after its object is destroyed, so Open must notice the dead
        // view itself.
        Advance();

        Assert.Null(Panels.Open("Gone"));
        Assert.NotNull(Panels.Open("Shown"));
        EngineObject.Destroy(shown.GameObject);
        // Nobody calls Close here. Within this frame the manager notices the loss by itself,
        // clears the active view and still raises Closed, so listeners are not left waiting.
        Advance();

        Assert.Null(Panels.ActiveView);
        Assert.Equal("Panel.Closed:Shown", Events[^1]);
        Assert.Equal([
            "[ContentManagerBase] : The view of Gone is missing or has been destroyed!",
            "[ContentManagerBase] : The view of Shown was destroyed while active; it is released as closed.",
        ], Log.Errors);
    }

    private sealed class SpecialPopup : PopupView;
}
