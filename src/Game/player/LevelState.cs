using Engine.Scene;
using Game.Scripts.Behaviours;

namespace Game.Scripts.Utility;

/// <summary>What the player and the squad ask of the level they are in.</summary>
internal static class LevelState
{
    /// <summary>The level's outcome has been decided: nothing reacts any more.</summary>
    public static bool IsFinished => LevelBehaviour.Instance is { } level && level.Finished;

    /// <summary>The level root above <paramref name="transform"/>, or none.</summary>
    public static LevelBehaviour? Above(Transform transform) => transform.GameObject.GetComponentInParent<LevelBehaviour>(includeInactive: true);
}
