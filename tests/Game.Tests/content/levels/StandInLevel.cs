using Engine.Physics;
using Engine.Scene;
using Game.Content.Court;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Tests.Content.Levels;

/// <summary>
/// A level built the way the game's builder builds one, with blocks in the people's places: a level root,
/// the court, a player with body parts on the "BodyPart" layer and one tagged object per opponent.
/// </summary>
internal static class StandInLevel
{
    public static GameObject Build(LevelDefinition level) => Build(level, bodyParts: LevelValidator.PlayerBodyParts);

    public static GameObject Build(LevelDefinition level, int bodyParts, string playerTag = LevelTemplateCheck.PlayerTag)
    {
        var root = new GameObject("Level_" + level.Name);
        root.AddComponent<LevelBehaviour>();
        CourtBuilder.Build(root.Transform, level.Court);
        var player = Child(root.Transform, "Player", level.Player.Start);
        player.Tag = playerTag;
        for (var i = 0; i < bodyParts; i++)
        {
            var part = Child(player.Transform, "Part", Vec3.Zero);
            part.Layer = Layers.BodyPart;
            part.AddComponent<Rigidbody>().IsKinematic = true;
        }
        foreach (var opponent in level.Opponents)
            Child(root.Transform, "Opponent", opponent.Position).Tag = LevelTemplateCheck.OpponentTag;
        return root;
    }

    private static GameObject Child(Transform parent, string name, Vec3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go;
    }
}
