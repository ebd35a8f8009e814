using Engine.Scene;
using Game.Scripts.Views;

namespace Game.Scripts.Utility;

/// <summary>Finds the in-game panel the dodge puts its markers and its countdown on.</summary>
internal static class DodgePanel
{
    public static InGamePanel? Find() => EngineObject.FindObjectOfType<InGamePanel>();
}
