using Engine.Frame;
using Game.Scripts.Views;
using LumenNavigation;

namespace Game.Scripts.Controllers;

/// <summary>
/// The game held still under the pause popup: pausing stops the game's time (time scale 0) and shows
/// the popup; resuming gives the time scale back as it was and closes it. Time stays stopped while the
/// pause leads on to the settings popup and back.
/// </summary>
public static class GamePause
{
    private static float _savedTimeScale = 1f;

    public static bool IsPaused { get; private set; }

    /// <summary>The player asked to play the level again from its start; the level loop restarts it.</summary>
    public static event Action? RestartRequested;

    public static void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        ShowPopup();
    }

    public static void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = _savedTimeScale;
        if (Nav.Popup is { ActivePopupView: PausePopup } popups) popups.Close();
    }

    /// <summary>Resumes and asks the level loop for the level again.</summary>
    public static void Restart()
    {
        Resume();
        RestartRequested?.Invoke();
    }

    /// <summary>Shows the pause popup before anything waiting; while paused only.</summary>
    internal static void ShowPopup()
    {
        if (IsPaused) Nav.Popup?.Register(new PopupParams(PopupTypes.Pause, NavigationType.Stack, forceShow: true));
    }

    internal static void ResetForTests()
    {
        IsPaused = false;
        _savedTimeScale = 1f;
        RestartRequested = null;
    }
}
