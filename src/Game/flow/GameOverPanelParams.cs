using LumenNavigation;

namespace Game.Scripts.Models;

/// <summary>What the game-over panel shows and pays out, and what it calls when it is done.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>A <see cref="Score"/> that asks the panel to choose a reward itself.</summary>
    public const int ChooseScore = -1;

    public GameOverPanelParams(bool isSuccess, int score, Action? onCompleted) : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        Score = score;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    public int Score { get; set; }

    public Action? OnCompleted { get; }
}
