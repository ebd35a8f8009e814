/*
 * Drives the Back handling of Nav over real panel and popup managers and reads the outcome from
 * the recorded events, the active panel and a count of quit requests. The constructor adds a main
 * menu, a game panel and two popups, one of them without a close button. Most tests call
 * HandleEscapeButton directly, while the last goes through the key listener and the input feed.
 */
using Engine.Device;
using Engine.Input;
using Engine.Scene;
using LumenNavigation;

namespace Lumen.Navigation.Tests;

public sealed class NavTests : NavigationScene
{
    private int _quits;

    public NavTests()
    {
        // The event is static, so the handler must be removed in Dispose or it would keep this
        // instance alive and counting during later tests.
        Application.QuitRequested += CountQuit;
        AddPanel(CommonContentTypes.MainMenuPanel);
        AddPanel("Game");
        AddPopup("Dialog");
        AddPopup("Sticky", withCloseButton: false);
        Advance();
    }

    protected override void Dispose(bool disposing)
    {
        Application.QuitRequested -= CountQuit;
        base.Dispose(disposing);
    }

    private void CountQuit() => _quits++;

    /// <summary>
    /// Registering does not show the popup at once, so this waits for its Opened event. Events is
    /// never cleared, so a second call for the same type would return without waiting.
    /// </summary>
    private void Show(string popup)
    {
        Popups.Register(popup);
        AdvanceUntil(() => Events.Contains("Popup.Opened:" + popup));
    }

    [Fact]
    public void The_managers_are_found_in_the_scene_and_found_again_once_destroyed()
    {
        Assert.Same(Panels, Nav.Panel);
        Assert.Same(Popups, Nav.Popup);
        Assert.Same(Overlays, Nav.Overlay);

        EngineObject.Destroy(Panels.GameObject);
        Advance();
        // A destroyed manager must read as null and not as a stale reference, even before a
        // replacement exists.
        Assert.Null(Nav.Panel);
        var replacement = new GameObject("Panels again").AddComponent<PanelManager>();

        Assert.Same(replacement, Nav.Panel);
    }

    [Fact]
    public void Back_on_another_panel_closes_a_closable_popup_and_goes_to_the_main_menu_in_one_press()
    {
        Panels.Open("Game");
        Show("Dialog");

        Nav.HandleEscapeButton();

        Assert.Contains("Popup.Closing:Dialog", Events);
        Assert.Contains("Panel.Closed:Game", Events);
        // The game panel closes within the press, but the main menu may open some frames later, so
        // its arrival is awaited.
        AdvanceUntil(() => Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
        Assert.Equal(0, _quits);
    }

    [Fact]
    public void Back_leaves_a_popup_without_close_button_open()
    {
        Panels.Open("Game");
        Show("Sticky");

        Nav.HandleEscapeButton();

        Assert.DoesNotContain("Popup.Closing:Sticky", Events);
        // The popup that cannot be closed does not swallow the press: the panel beneath it still
        // closes.
        Assert.Contains("Panel.Closing:Game", Events);
    }

    [Fact]
    public void Back_with_no_panel_shown_only_closes_the_popup()
    {
        Show("Dialog");

        Nav.HandleEscapeButton();
        Advance(10);

        Assert.Contains("Popup.Closing:Dialog", Events);
        Assert.Null(Panels.ActiveView);
        Assert.Equal(0, _quits);
    }

    [Fact]
    public void Without_a_main_menu_back_keeps_the_shown_panel()
    {
        // With no main menu defined there is nowhere to go. The panel must stay, and the empty
        // error list shows that no failed opening was attempted.
        Panels.Definitions.Remove(CommonContentTypes.MainMenuPanel);
        Panels.Open("Game");

        Nav.HandleEscapeButton();
        Advance(10);

        Assert.True(Panels.CompareActiveContentType("Game"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Frames last a sixtieth of a second, so the cases are about 54 and 66 frames apart, one on
    /// each side of the one-second limit.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(1.1f, 0)]
    public void A_second_back_on_the_main_menu_within_a_second_quits(float secondsBetween, int quits)
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);

        Nav.HandleEscapeButton();
        AdvanceSeconds(secondsBetween);
        Nav.HandleEscapeButton();

        Assert.Equal(quits, _quits);
        Assert.True(Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
    }

    [Fact]
    public void After_a_press_too_late_to_quit_the_next_quick_one_quits()
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);

        Nav.HandleEscapeButton();
        // The presses fall at about 0, 1.5 and 2 seconds. The second is too late to quit but
        // starts a new window, so the third, half a second after it, quits.
        AdvanceSeconds(1.5f);
        Nav.HandleEscapeButton();
        AdvanceSeconds(0.5f);
        Nav.HandleEscapeButton();

        Assert.Equal(1, _quits);
    }

    /// <summary>
    /// The last case puts both keys down in the same frame, which must still count as one press.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    [InlineData(Key.Escape, Key.Back)]
    public void The_listener_handles_each_press_of_escape_or_back_once_however_long_it_is_held(params Key[] pressed)
    {
        new GameObject("Back").AddComponent<EscapeButtonListener>();
        Panels.Open("Game");
        Show("Dialog");
        var feed = InputSystem.For(Host.World).Feed;

        foreach (var key in pressed) feed.SetKey(key, true);
        // The keys stay down for five frames, so a listener that reacted to the held state would
        // act repeatedly. A second Back would show as an extra closing event.
        Advance(5);
        foreach (var key in pressed) feed.SetKey(key, false);
        Advance();

        Assert.Single(Events, e => e == "Popup.Closing:Dialog");
        Assert.Single(Events, e => e == "Panel.Closing:Game");
    }
}
