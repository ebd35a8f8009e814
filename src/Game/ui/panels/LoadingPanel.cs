using Engine;
using Engine.UI;
using Game.Scripts.Helpers;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>Shown while the game starts; when the game cannot go on it says why.</summary>
public sealed class LoadingPanel : PanelView
{
    public const string LoadingText = "Loading...";

    /// <summary>The line under the title: "Loading..." or the problem that stops the game.</summary>
    public Text? StatusText { get; set; }

    /// <summary>The colour the line takes when it tells of a problem.</summary>
    public Color ProblemColor { get; set; } = new(1f, 0.62f, 0.52f);

    public override void Open(PanelParams parameters)
    {
        base.Open(parameters);
        IsSuccess = false;
        OnOpened();
    }

    /// <summary>Replaces the loading line with the reason the game cannot go on.</summary>
    public void ShowProblem(string problem)
    {
        if (StatusText is null) return;
        StatusText.Value = TextWrap.Wrap(problem, 56);
        StatusText.Color = ProblemColor;
    }
}
