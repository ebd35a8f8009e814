/*
 * Checks where the dimming background sits and which objects are lifted onto it as popups and
 * overlays come and go. Dim creates the component with its list of liftable objects, after which
 * tests open and close content and inspect parents, sibling positions and the active flag. A shown
 * overlay takes precedence over a popup, both for the background's place and for what is lifted.
 * Counters start below a separate HUD object, so their parent tells whether they are lifted.
 */
using Engine.Scene;
using LumenNavigation;

namespace Lumen.Navigation.Tests.Dimming;

public sealed class BlackenManagerTests : NavigationScene
{
    private readonly GameObject _hud;
    /// <summary>
    /// Stays null until a test calls Dim or assigns it, so BackgroundParent must not be read before
    /// that.
    /// </summary>
    private GameObject _background = null!;

    public BlackenManagerTests()
    {
        AddPopup("Dialog");
        AddPopup("Reward");
        AddOverlay(CommonContentTypes.LoadingOverlay);
        _hud = new GameObject("Hud");
        _hud.Transform.SetParent(Root.Transform, false);
        Advance();
    }

    private Transform? BackgroundParent => _background.Transform.Parent;

    /// <summary>
    /// The list is filled through the configure callback, which runs while the component is still
    /// inactive, so the entries are in place when it wakes.
    /// </summary>
    private void Dim(params NonBlockedObjectInfo[] lifted) => _background = AddDimming(d => d.NonBlockedObjects.AddRange(lifted)).BackgroundObject!;

    private GameObject Counter(string name)
    {
        var counter = new GameObject(name);
        counter.Transform.SetParent(_hud.Transform, false);
        return counter;
    }

    private static NonBlockedObjectInfo Lift(GameObject target, params string[] contentTypes) => new() { Object = target, ContentTypes = [.. contentTypes] };

    /// <summary>
    /// With animation off, which is the default here, tests can check the background straight after
    /// opening or closing, without advancing frames.
    /// </summary>
    private void OpenOverlay(bool animated = false) => Overlays.Open(new OverlayParams(CommonContentTypes.LoadingOverlay, animationEnabled: animated));

    [Fact]
    public void The_background_follows_the_topmost_popup_or_overlay_and_hides_once_all_popups_closed()
    {
        Dim();
        Assert.False(_background.ActiveSelf);

        Popups.Register("Dialog");
        Advance();
        Assert.True(_background.ActiveSelf);
        Assert.Same(Popups.Transform, BackgroundParent);
        // Index 0 makes the background the first child, so it is drawn behind the views that share
        // its parent.
        Assert.Equal(0, _background.Transform.GetSiblingIndex());

        OpenOverlay();
        Assert.Same(Overlays.Transform, BackgroundParent);
        Assert.Equal(0, _background.Transform.GetSiblingIndex());

        Overlays.Close();
        Assert.Same(Popups.Transform, BackgroundParent);
        Assert.Equal(0, _background.Transform.GetSiblingIndex());

        Popups.CloseNow();
        // Closing the popup is not enough to hide the background; it stays until the manager
        // reports that all popups have closed.
        Assert.True(_background.ActiveSelf);
        AdvanceUntil(() => Events.Contains("Popup.AllPopupsClosed"));
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void An_overlay_closing_with_no_popup_shown_hides_the_background_at_once()
    {
        Dim();
        OpenOverlay();
        Assert.True(_background.ActiveSelf);
        Assert.Same(Overlays.Transform, BackgroundParent);

        Overlays.Close();

        // Checked without advancing a frame: no popup was open, so no AllPopupsClosed event will
        // follow to hide the background later.
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void A_popup_opening_under_a_shown_overlay_leaves_the_background_behind_the_overlay()
    {
        Dim();
        OpenOverlay();

        // Here the overlay is already up when the popup opens, so the popup's opening event must
        // not pull the background down to the popup level.
        Popups.Register("Dialog");
        Advance();

        Assert.Same(Overlays.Transform, BackgroundParent);
        Assert.True(_background.ActiveSelf);
    }

    [Fact]
    public void The_next_waiting_popup_keeps_the_background_shown_in_between()
    {
        Dim();
        Popups.Register("Dialog");
        Popups.Register(new PopupParams("Reward"));
        Advance();
        var hiddenFrames = 0;
        // Adds one for each frame in which the background is inactive at LateUpdate. A check made
        // only at the end would miss a gap of a single frame between the two popups.
        new GameObject("Probe").AddComponent<FrameProbe>().Late = () => hiddenFrames += _background.ActiveSelf ? 0 : 1;

        Popups.CloseNow();
        AdvanceUntil(() => Popups.CompareActiveContentType("Reward"));

        Assert.Equal(0, hiddenFrames);
    }

    [Fact]
    public void The_asynchronous_popup_sequence_moves_the_background_behind_the_loading_overlay_and_back()
    {
        AddPopup<AsyncPopupView>("Shop");
        Advance();
        Dim();
        var parents = new List<string>();
        Overlays.Opening += _ => parents.Add("after overlay opening: " + BackgroundParent?.GameObject.Name);
        Overlays.Closed += _ => parents.Add("after overlay closed: " + BackgroundParent?.GameObject.Name);

        // This kind of popup brings up the loading overlay before it opens, so one overlay opening
        // and one closing are expected without the test touching the overlay manager.
        Popups.Register(new AsyncPopupParams("Shop"));
        AdvanceUntil(() => Events.Contains("Popup.Opened:Shop"));
        Popups.CloseNow();
        AdvanceUntil(() => Events.Contains("Popup.AllPopupsClosed"));

        // Listeners added after the dimming's run after it.
        Assert.Equal(["after overlay opening: Overlays", "after overlay closed: Popups"], parents);
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_object_listed_for_the_shown_popup_is_lifted()
    {
        var coins = Counter("Coins");
        var gems = Counter("Gems");
        // Both entries name the same popup, so the order of the list decides: coins comes first
        // and is lifted, while gems stays on the HUD.
        Dim(Lift(coins, "Reward"), Lift(gems, "Reward"));

        Popups.Register("Reward");
        Advance();

        Assert.Same(_background.Transform, coins.Transform.Parent);
        Assert.Same(_hud.Transform, gems.Transform.Parent);
        Popups.CloseNow();
        // The object returns to its former parent as soon as the popup starts to close, without
        // waiting for the background to hide.
        Assert.Same(_hud.Transform, coins.Transform.Parent);
        Assert.Same(_hud.Transform, gems.Transform.Parent);
    }

    [Fact]
    public void While_an_overlay_is_shown_only_its_type_lifts_objects()
    {
        var coins = Counter("Coins");
        var spinner = Counter("Spinner");
        Dim(Lift(coins, "Reward"), Lift(spinner, CommonContentTypes.LoadingOverlay));
        Popups.Register("Reward");
        Advance();
        Assert.Same(_background.Transform, coins.Transform.Parent);

        // The Reward popup is still open, yet its coins go back to the HUD while the overlay lifts
        // the spinner. Closing the overlay lifts the coins again, because the popup is topmost
        // once more.
        OpenOverlay();
        Assert.Same(_hud.Transform, coins.Transform.Parent);
        Assert.Same(_background.Transform, spinner.Transform.Parent);

        Overlays.Close();
        Assert.Same(_background.Transform, coins.Transform.Parent);
    }

    [Fact]
    public void Lifted_objects_keep_their_place_on_screen()
    {
        var coins = Counter("Coins");
        // Set before lifting and compared after the parent has changed, so the move must preserve
        // the world position and not the local one.
        coins.Transform.Position = new Vec3(40f, 700f, 0f);
        Dim(Lift(coins, "Reward"));

        Popups.Register("Reward");
        Advance();

        Assert.Same(_background.Transform, coins.Transform.Parent);
        Assert.Equal(new Vec3(40f, 700f, 0f), coins.Transform.Position);
    }

    [Fact]
    public void A_destroyed_dimming_no_longer_follows_the_managers()
    {
        var dimming = AddDimming();
        // The background is a child of the popup manager and not of the dimming object, so it
        // outlives the destruction and can still be inspected.
        _background = dimming.BackgroundObject!;
        EngineObject.Destroy(dimming.GameObject);
        Advance();

        // If the destroyed component were still subscribed to the managers, this popup would
        // switch the background on.
        Popups.Register("Dialog");
        Advance();

        Assert.False(_background.ActiveSelf);
    }
}
