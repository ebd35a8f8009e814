using Engine.Scene;
using Game.Scripts.Behaviours;

namespace Game.Scripts.Views;

/// <summary>What the dodge needs of the in-game panel: where its markers go and the countdown it starts.</summary>
public interface IDodgePanel
{
    /// <summary>The screen layer the dodge markers are put under.</summary>
    Transform? DodgeIndicatorsRoot { get; }

    CountdownBehaviour? Countdown { get; }
}
