namespace Game.Scripts.Views;

/// <summary>The content types of the game's own popups.</summary>
public static class PopupTypes
{
    public const string Pause = "PausePopup";
    public const string Settings = "SettingsPopup";
}
