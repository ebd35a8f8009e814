using Engine.Scene;
using Game.Scripts.Views;

namespace Game.Scripts.Utility;

/// <summary>Finds the in-game panel the dodge puts its markers and its countdown on: the one place that knows which panel that is.</summary>
internal static class DodgePanel
{
    public static IDodgePanel? Find() => EngineObject.FindObjectOfType<IDodgePanel>();
}
