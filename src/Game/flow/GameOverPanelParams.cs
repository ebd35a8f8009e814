using LumenNavigation;

namespace Game.Scripts.Models;

/// <summary>What the game-over panel shows and pays out, and what it calls when it is done.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>A <see cref="Score"/> that asks the panel to choose a reward itself.</summary>
    public const int ChooseScore = -1;

    public GameOverPanelParams(bool isSuccess, int score, Action? onCompleted) : base(GameContentTypes.GameOverPanel) =>
        For(isSuccess, score, onCompleted);

    public bool IsSuccess { get; private set; }

    public int Score { get; set; }

    public Action? OnCompleted { get; private set; }

    /// <summary>Makes these the parameters of a new opening, as if just made: a caller keeps one and fills it at every level end.</summary>
    internal GameOverPanelParams For(bool isSuccess, int score, Action? onCompleted)
    {
        IsSuccess = isSuccess;
        Score = score;
        OnCompleted = onCompleted;
        OpenCallback = null;
        CloseCallback = null;
        return this;
    }
}
