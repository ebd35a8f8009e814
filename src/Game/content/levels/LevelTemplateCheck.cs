using Engine.Physics;
using Engine.Scene;
using Game.Scripts.Behaviours;

namespace Game.Content.Levels;

/// <summary>
/// Checks a built level for what the game's components look for by tag and layer: the level root, one
/// player whose body parts sit on the "BodyPart" layer (enough for every ball to take a different one),
/// one object tagged "Opponent" per opponent of the file, and solid ground tagged "Ground".
/// </summary>
public static class LevelTemplateCheck
{
    public const string PlayerTag = "Player";
    public const string OpponentTag = "Opponent";
    public const string GroundTag = "Ground";

    public static IReadOnlyList<LevelError> Check(GameObject root, LevelDefinition level, string file)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(level);
        var errors = new List<LevelError>();
        void Fail(string field, string reason) => errors.Add(new LevelError(file, field, "the built level " + reason));

        if (root.GetComponent<LevelBehaviour>() is null) Fail("", "has no LevelBehaviour at its root");
        var objects = root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject).ToList();

        var players = objects.Where(o => o.CompareTag(PlayerTag)).ToList();
        if (players.Count != 1)
            Fail("player", $"holds {players.Count} objects tagged \"{PlayerTag}\" instead of one");
        else
        {
            var parts = players[0].GetComponentsInChildren<Rigidbody>(includeInactive: true).Count(b => b.GameObject.Layer == Layers.BodyPart);
            if (parts < level.Opponents.Count)
                Fail("opponents", $"gives the player {parts} body parts on the \"BodyPart\" layer, fewer than the {level.Opponents.Count} balls thrown at them");
        }

        var opponents = objects.Count(o => o.CompareTag(OpponentTag));
        if (opponents != level.Opponents.Count)
            Fail("opponents", $"holds {opponents} objects tagged \"{OpponentTag}\" for {level.Opponents.Count} opponents");

        if (!objects.Any(o => o.CompareTag(GroundTag) && o.Layer == Layers.Ground && o.GetComponent<Collider>() is not null))
            Fail("court", $"has no solid floor tagged \"{GroundTag}\" on the Ground layer");
        return errors;
    }
}
