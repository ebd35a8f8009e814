using Engine.Device;
using Game.Scripts.Controllers;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>The pause: resume, play the level again, the settings, or quit.</summary>
public sealed class PausePopup : RealtimePopupView
{
    public static void ResumeClicked() => GamePause.Resume();

    public static void RestartClicked() => GamePause.Restart();

    /// <summary>The settings take the pause's place; closing them brings the pause back.</summary>
    public static void SettingsClicked()
    {
        Nav.Popup?.Register(new PopupParams(PopupTypes.Settings, NavigationType.Stack, forceShow: true));
        Nav.Popup?.Close(PopupTypes.Pause);
    }

    public static void QuitClicked() => Application.Quit();
}
