using System.Globalization;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>The panel of a level in play: the level number, the layer of the dodge markers and the dodge countdown.</summary>
public sealed class InGamePanel : PanelView
{
    public const string LevelPrefix = "LEVEL ";

    public Text? LevelText { get; set; }

    /// <summary>Parent of the dodge markers.</summary>
    public Transform? DodgeIndicatorsRoot { get; set; }

    /// <summary>The dodge countdown; inactive until a dodge starts.</summary>
    public CountdownBehaviour? Countdown { get; set; }

    public override void Open(PanelParams parameters)
    {
        InitializeElements();
        base.Open(parameters);
        OnOpened();
    }

    private void InitializeElements()
    {
        if (LevelText is not { } text) return;
        text.Value = LevelPrefix + PlayerData.Instance.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        text.GameObject.SetActive(true);
    }
}
