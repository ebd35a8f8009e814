/*
 * Exercises the overlay manager: opening, refusing a second overlay, animating in and out, closing
 * and looking up views. The constructor adds two overlays and advances a frame, and since xUnit
 * builds a new instance for each test, every body starts from that state with nothing shown. Calls
 * go through Overlays, and results are read back from the Events list, Log.Errors and the views'
 * active flags. Timed tests note Now, advance until an event string appears and compare the
 * difference.
 */
using LumenNavigation;

namespace Lumen.Navigation.Tests.Overlay;

public sealed class OverlayManagerTests : NavigationScene
{
    private readonly OverlayView _notice;

    public OverlayManagerTests()
    {
        _notice = AddOverlay(CommonContentTypes.NoInternetOverlay);
        AddOverlay(CommonContentTypes.LoadingOverlay);
        Advance();
    }

    [Fact]
    public void Opening_by_type_while_another_overlay_is_shown_is_refused_naming_both()
    {
        Overlays.Open(CommonContentTypes.NoInternetOverlay);

        Assert.Null(Overlays.Open(CommonContentTypes.LoadingOverlay));

        Assert.Same(_notice, Overlays.ActiveOverlayView);
        // Comparing the whole list also proves that the refusal logs just one error.
        Assert.Equal(["[OverlayManager] : Can NOT open LoadingOverlay overlay because NoInternetOverlay is ALREADY active!"], Log.Errors);
    }

    [Fact]
    public void Without_animation_it_opens_and_closes_within_the_call()
    {
        Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));

        // The order matters to listeners: the active view changes after Opening is raised and
        // before Opened, all inside the Open call.
        Assert.Equal(["Overlay.Opening:NoInternetOverlay", "Overlay.ActiveViewChanged:NoInternetOverlay", "Overlay.Opened:NoInternetOverlay"], Events);
        Assert.True(_notice.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal(Vec3.One, _notice.Transform.LocalScale);
        Overlays.Close();

        Assert.Equal("Overlay.Closed:NoInternetOverlay", Events[^1]);
        Assert.False(_notice.GameObject.ActiveSelf);
        Assert.Same(_notice, Overlays.PreviousOverlayView);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void With_animation_it_grows_in_over_03_s_and_shrinks_away_over_02_s()
    {
        Overlays.Open(CommonContentTypes.NoInternetOverlay);
        var openAt = Now;
        // The button stays hidden until Opened is reported, so a user cannot close the overlay
        // halfway through its growth.
        Assert.False(_notice.CloseButton!.GameObject.ActiveSelf);
        var openedAt = AdvanceUntil(() => Events.Contains("Overlay.Opened:NoInternetOverlay"));
        Assert.True(_notice.CloseButton.GameObject.ActiveSelf);

        _notice.CloseButton.OnClick.Invoke();
        var closeAt = Now;
        Assert.Equal("Overlay.Closing:NoInternetOverlay", Events[^1]);
        var closedAt = AdvanceUntil(() => Events.Contains("Overlay.Closed:NoInternetOverlay"));

        AssertTook(0.3, openAt, openedAt);
        AssertTook(0.2, closeAt, closedAt);
        Assert.False(_notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_during_the_shrink_is_not_closed_by_it()
    {
        Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: true));
        AdvanceUntil(() => Events.Contains("Overlay.Opened:NoInternetOverlay"));
        Overlays.Close();
        Advance(3);
        // The view reports closed only at the end of its shrink, so the manager is still busy with it.
        Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        // Gives a leftover shrink time to run out. If reopening did not cancel it, its end would
        // deactivate the view and clear ActiveView.
        Advance(30);

        Assert.True(_notice.GameObject.ActiveSelf);
        Assert.Same(_notice, Overlays.ActiveView);
    }

    [Fact]
    public void The_close_button_forward_needs_a_shown_overlay()
    {
        Overlays.CloseButtonClicked();
        // The refused click leaves the manager usable: the same call closes the overlay once one
        // is shown.
        Assert.Equal(["[OverlayManager] : ActiveOverlayView is NULL!"], Log.Errors);

        Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        Overlays.CloseButtonClicked();
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void The_loading_overlay_parameters_name_the_loading_overlay()
    {
        var parameters = new LoadingOverlayParams(animationEnabled: false);

        Assert.Equal((CommonContentTypes.LoadingOverlay, false, true, false),
            (parameters.ContentType, parameters.IgnoreCloseButton, parameters.ShowBackgroundImage, parameters.AnimationEnabled));
    }

    [Fact]
    public void GetOverlayView_of_an_undefined_type_fails_with_the_type_named()
    {
        Assert.Same(_notice, Overlays.GetOverlayView(CommonContentTypes.NoInternetOverlay));
        var error = Assert.Throws<ArgumentException>(() => Overlays.GetOverlayView("Nowhere"));
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith("Content type Nowhere is not defined as an overlay!", error.Message, StringComparison.Ordinal);
    }
}
