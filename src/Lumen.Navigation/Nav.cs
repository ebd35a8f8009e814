using Engine.Device;
using Engine.Scene;

namespace LumenNavigation;

/// <summary>
/// The static access point of the navigation: the three managers, found in the loaded scene on first use
/// (and again once the cached one is destroyed), and the reaction to the back button.
/// </summary>
public class Nav : HalNavigation
{
    private const double QuitPressWindowMilliseconds = 1000;

    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

    /// <summary>
    /// The back button, once per press: closes a popup that has a close button, then goes back to the
    /// main menu panel; on the main menu a second press within a second quits.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popups = Popup;
        if (popups?.ActivePopupView is { } popup && popup.CloseButton != null) popups.Close();

        var panels = Panel;
        if (panels?.ActiveView is not { } panel) return;
        if (panel.ContentType != CommonContentTypes.MainMenuPanel)
        {
            // Without a main menu there is nothing to go back to; closing the shown panel would leave none.
            if (panels.Definitions.ContainsKey(CommonContentTypes.MainMenuPanel)) panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        var now = NavigationClock.UtcNow;
        var sinceLast = (now - _lastQuitRequested).TotalMilliseconds;
        if (sinceLast is >= 0 and < QuitPressWindowMilliseconds) Application.Quit();
        else _lastQuitRequested = now;
    }

    /// <summary>Forgets the cached managers and the last back press.</summary>
    internal static void ResetForTests()
    {
        _panel = null;
        _popup = null;
        _overlay = null;
        _lastQuitRequested = DateTime.MinValue;
    }

    private static T? Find<T>(ref T? cache) where T : ContentManagerBase
    {
        if (!IsAlive(cache)) cache = World.Current?.FindObjectOfType<T>();
        return cache;
    }
}
