/*
 * Puts a card with a column of buttons under the popup manager and returns its view, registered
 * but still inactive. The card is made first because the buttons hang from its object; their
 * handlers are static and act on the shared pause state, not on this view.
 */
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>Builds the pause popup under the game's popup manager.</summary>
public static class PausePopupBuilder
{
    public const string ResumeButton = "ResumeButton";
    public const string RestartButton = "RestartButton";
    public const string SettingsButton = "SettingsButton";
    public const string QuitButton = "QuitButton";

    private static readonly Vec2 ButtonSize = new(420f, 80f);

    public static PausePopup Build(PopupManager popups)
    {
        var view = PopupLook.Card<PausePopup>(popups, PopupTypes.Pause, new Vec2(560f, 560f), "Paused");
        (string Name, string Caption, Action Click)[] buttons =
        [
            (ResumeButton, "Resume", PausePopup.ResumeClicked),
            (RestartButton, "Restart level", PausePopup.RestartClicked),
            (SettingsButton, "Settings", PausePopup.SettingsClicked),
            (QuitButton, "Quit", PausePopup.QuitClicked),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click) = buttons[i];
            // Centres fall at 130, 30, -70 and -170, leaving 20 between buttons 80 high. A fifth
            // would reach down to -310, past the card's edge at -280.
            PopupLook.Button(view.GameObject, name, caption, new Vec2(0f, 130f - i * 100f), ButtonSize).Button.OnClick.AddListener(click);
        }
        return view;
    }
}
