using Engine.Physics;
using Engine.Scene;
using Game.Content.Characters;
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

        // A person's bones carry its tag too (a ball touching any of them touches the person): count people by their top object.
        var players = People(objects, PlayerTag);
        if (players.Count != 1)
            Fail("player", $"holds {players.Count} people tagged \"{PlayerTag}\" instead of one");
        else
        {
            // The hips take no ball: they carry every limb, so no drag could move them out of its way.
            var parts = players[0].GetComponentsInChildren<Rigidbody>(includeInactive: true)
                .Count(b => b.GameObject.Layer == Layers.BodyPart && b.GameObject.Name != HumanoidBones.Hips);
            if (parts < level.Opponents.Count)
                Fail("opponents", $"gives the player {parts} body parts on the \"BodyPart\" layer to aim at, fewer than the {level.Opponents.Count} balls thrown at them");
        }

        var opponents = People(objects, OpponentTag).Count;
        if (opponents != level.Opponents.Count)
            Fail("opponents", $"holds {opponents} people tagged \"{OpponentTag}\" for {level.Opponents.Count} opponents");

        if (!objects.Any(o => o.CompareTag(GroundTag) && o.Layer == Layers.Ground && o.GetComponent<Collider>() is not null))
            Fail("court", $"has no solid floor tagged \"{GroundTag}\" on the Ground layer");
        return errors;
    }

    private static List<GameObject> People(List<GameObject> objects, string tag) =>
        [.. objects.Where(o => o.CompareTag(tag) && !Ancestors(o.Transform).Any(a => a.GameObject.CompareTag(tag)))];

    private static IEnumerable<Transform> Ancestors(Transform t)
    {
        for (var a = t.Parent; a is not null; a = a.Parent) yield return a;
    }
}
