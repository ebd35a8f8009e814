/*
 * Drives one popup through opening, closing and close-button clicks on a stepped clock, and checks
 * its timing, its scale and the events it reports. The constructor adds the popup and advances
 * once, so each test starts from a registered, unopened dialog. Tests then act through Popups or
 * the view itself, step time with Advance or AdvanceUntil, and read the outcome from the view's
 * own callbacks or from the scene's shared Events list.
 */
using LumenNavigation;

namespace Lumen.Navigation.Tests.Popup;

public sealed class PopupViewTests : NavigationScene
{
    private const double Epsilon = 1e-6;

    private readonly PopupView _dialog;

    public PopupViewTests()
    {
        _dialog = AddPopup("Dialog");
        Advance();
    }

    /// <summary>
    /// Counts every closing start since the scene was built, so a repeated close shows up as 2.
    /// </summary>
    private int Closings => Events.Count(e => e == "Popup.Closing:Dialog");

    [Fact]
    public void It_grows_in_over_03_s_with_the_close_button_hidden_and_shrinks_away_over_02_s()
    {
        var reports = new List<(string What, double At)>();
        _dialog.Opened += () => reports.Add(("opened", Now));
        _dialog.Closed += _ => reports.Add(("closed", Now));
        var decoration = new Engine.Scene.GameObject("Cross");
        decoration.Transform.SetParent(_dialog.Transform, false);
        // Registered before opening, because the test expects it to be hidden and shown together
        // with the close button.
        _dialog.CloseButtonElements.Add(decoration);

        Popups.Open("Dialog");
        var openedAt = Now;
        Assert.Equal(new Vec3(0.3f), _dialog.Transform.LocalScale);
        Assert.False(decoration.ActiveSelf);
        AdvanceUntil(() => reports.Count == 1);
        Assert.True(_dialog.CloseButton!.GameObject.ActiveSelf);
        Assert.True(decoration.ActiveSelf);
        Assert.Equal(Vec3.One, _dialog.Transform.LocalScale);

        Popups.Close();
        var closeAt = Now;
        Assert.False(_dialog.CloseButton.GameObject.ActiveSelf);
        Assert.False(decoration.ActiveSelf);
        AdvanceUntil(() => reports.Count == 2);

        Assert.Equal("opened", reports[0].What);
        // Completion is only noticed on a frame, so it may come up to one frame after 0.3 s but
        // not before; Epsilon absorbs rounding.
        Assert.InRange(reports[0].At - openedAt, 0.3 - Epsilon, 0.3 + FrameTime + Epsilon);
        Assert.Equal("closed", reports[1].What);
        Assert.InRange(reports[1].At - closeAt, 0.2 - Epsilon, 0.2 + FrameTime + Epsilon);
        Assert.False(_dialog.GameObject.ActiveSelf);
        Assert.Equal(new Vec3(0.3f), _dialog.Transform.LocalScale, new VectorTolerance());
    }

    [Fact]
    public void The_close_button_acts_only_while_the_popup_is_fully_open()
    {
        Popups.Open("Dialog");
        // This click lands during the growing animation and must be dropped, not remembered until
        // the popup is open.
        Popups.CloseButtonClicked();
        Advance(5);
        Assert.Equal(0, Closings);

        AdvanceUntil(() => Events.Contains("Popup.Opened:Dialog"));
        _dialog.CloseButton!.OnClick.Invoke();
        Assert.Equal(1, Closings);

        // The popup is already closing here, so a click through the manager and one through the
        // view must both leave the count at 1.
        Popups.CloseButtonClicked();
        _dialog.CloseButtonClicked();
        Advance(5);
        Assert.Equal(1, Closings);
    }

    [Fact]
    public void Showing_the_close_button_twice_still_closes_once_per_click()
    {
        Popups.Open("Dialog");
        AdvanceUntil(() => Events.Contains("Popup.Opened:Dialog"));

        // The button is already visible at this point. If showing it again added a second click
        // handler, one click would run the close twice.
        _dialog.SetCloseButtonVisibility(true);
        _dialog.CloseButton!.OnClick.Invoke();

        Assert.Equal(1, Closings);
    }

    [Fact]
    public void A_popup_closed_during_its_opening_never_reports_opened_late()
    {
        var opened = 0;
        _dialog.Opened += () => opened++;
        Popups.Open("Dialog");
        Advance(5);

        Popups.CloseNow();
        // Gives an opening animation left running enough time to finish, so a late report would be
        // caught.
        Advance(30);

        Assert.Equal(0, opened);
        Assert.False(_dialog.GameObject.ActiveSelf);
        Assert.DoesNotContain("Popup.Opened:Dialog", Events);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void CleanCloseCallback_drops_the_callback_of_the_current_opening()
    {
        var called = false;
        Popups.Open("Dialog");
        _dialog.CloseCallback = _ => called = true;

        _dialog.CleanCloseCallback();
        Popups.CloseNow();

        Assert.False(called);
    }

    [Fact]
    public void A_popup_without_a_close_button_opens_and_closes_the_same_way()
    {
        var plain = AddPopup("Plain", withCloseButton: false);
        Popups.Open("Plain");
        AdvanceUntil(() => Events.Contains("Popup.Opened:Plain"));

        plain.CloseButtonClicked();
        Assert.DoesNotContain("Popup.Closing:Plain", Events);
        Popups.Close();
        AdvanceUntil(() => Events.Contains("Popup.Closed:Plain"));

        Assert.False(plain.GameObject.ActiveSelf);
    }

    private sealed class VectorTolerance : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 x, Vec3 y) => Vec3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Approximate equality has no matching hash, so a constant keeps the rule that equal
        /// vectors share one.
        /// </summary>
        public int GetHashCode(Vec3 obj) => 0;
    }
}
