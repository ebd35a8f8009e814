/*
 * Walks through the navigation demo as a player would, tapping buttons and pressing Escape, and
 * checks which panel, popup or overlay is active and where the dimming background hangs. The
 * coroutine controller and the navigation managers are static, so both are reset before the demo
 * is built and again after the host is disposed. Opening and closing take many frames, which is
 * why the tests advance until a state is reached and do not count frames.
 */
using Dodgeball.Demos;
using Engine.Frame;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using LumenCoroutine;
using LumenNavigation;

namespace Dodgeball.Tests.Demos;

/// <summary>The navigation demo driven by a scripted finger on the manual clock, as a player would use it in the window.</summary>
public sealed class NavigationDemoTests : IDisposable
{
    private readonly ManualHost _host;
    private readonly ScriptedPointer _finger;
    private readonly GameObject _background;

    public NavigationDemoTests()
    {
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        _host = new ManualHost(1f / 60f);
        NavigationDemo.Build(_host.World);
        // The first frame comes before the background is looked up and before any test taps, so
        // the demo is already running by then.
        _host.Advance();
        _finger = new ScriptedPointer(_host.World);
        _background = Find("DimmingBackground");
    }

    /// <summary>
    /// Read anew on each use, since the reset and the build in the constructor replace the static
    /// manager.
    /// </summary>
    private static PopupManager Popups => Nav.Popup!;

    public void Dispose()
    {
        _host.Dispose();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
    }

    [Fact]
    public void The_demo_opens_on_its_panel_with_the_background_hidden()
    {
        Assert.True(Nav.Panel!.CompareActiveContentType(NavigationDemo.PanelType));
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void The_panel_button_opens_the_queued_popup_over_the_dimming_and_its_close_button_closes_it()
    {
        Tap(Find(NavigationDemo.PanelType), NavigationDemo.ShowPopupButton);
        AdvanceUntil(() => Popups.CompareActiveContentType(NavigationDemo.PopupType));
        Assert.True(_background.ActiveSelf);
        // The one background moves between managers: its parent shows which of them it is dimming
        // for.
        Assert.Same(Popups.Transform, _background.Transform.Parent);

        var popup = Find(NavigationDemo.PopupType);
        // The popup counts as active before its close button is shown, so the tap has to wait for
        // the button.
        AdvanceUntil(() => popup.Transform.Find(NavigationDemo.CloseButtonName)!.GameObject.ActiveSelf);
        Tap(popup, NavigationDemo.CloseButtonName);
        AdvanceUntil(() => !_background.ActiveSelf);

        Assert.False(popup.ActiveSelf);
        Assert.Null(Popups.ActiveView);
    }

    [Fact]
    public void The_asynchronous_popup_loads_under_the_loading_overlay_then_grows_in()
    {
        Tap(Find(NavigationDemo.PanelType), NavigationDemo.LoadPopupButton);
        AdvanceUntil(() => Nav.Overlay!.CompareActiveContentType(CommonContentTypes.LoadingOverlay));
        var loadingFrom = _host.World.Time.RealtimeSinceStartup;
        Assert.Same(Nav.Overlay!.Transform, _background.Transform.Parent);

        var popup = Find(NavigationDemo.AsyncPopupType);
        AdvanceUntil(() => popup.ActiveSelf);

        // Timed on the world's clock from the frame the overlay was seen, with 0.1 seconds, about
        // six frames, to spare.
        Assert.InRange(_host.World.Time.RealtimeSinceStartup - loadingFrom, NavigationDemo.LoadSeconds, NavigationDemo.LoadSeconds + 0.1);
        Assert.Null(Nav.Overlay.ActiveView);
        Assert.Same(Popups.Transform, _background.Transform.Parent);
    }

    [Fact]
    public void Escape_closes_the_popup()
    {
        Tap(Find(NavigationDemo.PanelType), NavigationDemo.ShowPopupButton);
        AdvanceUntil(() => Popups.CompareActiveContentType(NavigationDemo.PopupType));

        var keys = InputSystem.For(_host.World).Feed;
        keys.SetKey(Key.Escape, true);
        _host.Advance();
        // The key was down for one whole frame; letting it go keeps it from being held while the
        // popup closes.
        keys.SetKey(Key.Escape, false);
        AdvanceUntil(() => !_background.ActiveSelf);

        Assert.True(Nav.Panel!.CompareActiveContentType(NavigationDemo.PanelType));
    }

    /// <summary>Taps the middle of the named child of <paramref name="view"/> and runs the frame that handles the tap.</summary>
    private void Tap(GameObject view, string child)
    {
        _finger.Tap(RectTransform.Of(view.Transform.Find(child)!.GameObject).ScreenRect.Center);
        _host.Advance();
    }

    private void AdvanceUntil(Func<bool> condition)
    {
        // At most 600 frames, ten seconds at this clock's step. The condition is tested before
        // each frame and once more below, so it must have no side effects.
        for (var i = 0; i < 600 && !condition(); i++) _host.Advance();
        Assert.True(condition(), "The awaited state never came.");
    }

    /// <summary>
    /// Hidden objects are found too, which the constructor relies on: the background is inactive
    /// when it is looked up.
    /// </summary>
    private GameObject Find(string name) =>
        _host.World.Objects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("The demo has no object named " + name + ".");
}
