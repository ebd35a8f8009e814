using Engine.Input;
using Engine.Scene;
using Game.Scripts.Views;
using LumenNavigation;

namespace Game.Scripts.Controllers;

/// <summary>
/// Escape (or the back button) and the window losing focus pause the game while a level is being
/// played; Escape on the pause popup resumes, and anywhere else goes back as the navigation does.
/// Goes on the navigation root in place of the plain Escape listener.
/// </summary>
public sealed class PauseListener : Behaviour
{
    /// <summary>The panel shown while a level is played; the game pauses only there, and with no popup open.</summary>
    public string PlayingPanel { get; set; } = "InGamePanel";

    protected override void Update()
    {
        var input = InputSystem.For(GameObject.World);
        if (!input.KeyWentDown(Key.Escape) && !input.KeyWentDown(Key.Back)) return;
        if (GamePause.IsPaused && Nav.Popup?.ActivePopupView is PausePopup) GamePause.Resume();
        else if (CanPause()) GamePause.Pause();
        else Nav.HandleEscapeButton();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && CanPause()) GamePause.Pause();
    }

    private bool CanPause() =>
        !GamePause.IsPaused
        && Nav.Panel?.ActiveView?.ContentType == PlayingPanel
        && Nav.Popup?.ActivePopupView is null;
}
