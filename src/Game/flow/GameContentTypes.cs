namespace Game.Scripts.Models;

/// <summary>The content types of the game's three panels.</summary>
public static class GameContentTypes
{
    public static readonly string GameOverPanel = "GameOverPanel";
    public static readonly string InGamePanel = "InGamePanel";
    public static readonly string LoadingPanel = "LoadingPanel";
}
