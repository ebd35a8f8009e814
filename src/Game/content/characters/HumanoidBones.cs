namespace Game.Content.Characters;

/// <summary>
/// The skeleton every person on the court shares: the bones' names, where each sits on its parent
/// when standing at rest, and their paths below the animated object, which the clips key.
/// </summary>
public static class HumanoidBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftForearm = "LeftForearm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightForearm = "RightForearm";
    public const string RightHand = "RightHand";
    public const string LeftThigh = "LeftThigh";
    public const string LeftShin = "LeftShin";
    public const string LeftFoot = "LeftFoot";
    public const string RightThigh = "RightThigh";
    public const string RightShin = "RightShin";
    public const string RightFoot = "RightFoot";

    /// <summary>How high the hips stand at rest; the feet's soles then touch the ground.</summary>
    public const float HipHeight = 0.98f;

    /// <summary>Where the sole's heel and toe lie in the foot's own space: the ankle stands this high over them at rest.</summary>
    public static readonly Vec3 Heel = new(0f, -0.072f, -0.09f);
    public static readonly Vec3 Toe = new(0f, -0.072f, 0.19f);

    /// <summary>Every bone after its parent: name, parent (null for the hips) and place on the parent at rest.</summary>
    public static IReadOnlyList<(string Name, string? Parent, Vec3 Position)> All { get; } =
    [
        (Hips, null, new Vec3(0f, HipHeight, 0f)),
        (Spine, Hips, new Vec3(0f, 0.08f, 0f)),
        (Chest, Spine, new Vec3(0f, 0.18f, 0f)),
        (Neck, Chest, new Vec3(0f, 0.29f, 0f)),
        (Head, Neck, new Vec3(0f, 0.06f, 0f)),
        (LeftUpperArm, Chest, new Vec3(-0.22f, 0.24f, 0f)),
        (LeftForearm, LeftUpperArm, new Vec3(0f, -0.29f, 0f)),
        (LeftHand, LeftForearm, new Vec3(0f, -0.26f, 0f)),
        (RightUpperArm, Chest, new Vec3(0.22f, 0.24f, 0f)),
        (RightForearm, RightUpperArm, new Vec3(0f, -0.29f, 0f)),
        (RightHand, RightForearm, new Vec3(0f, -0.26f, 0f)),
        (LeftThigh, Hips, new Vec3(-0.095f, -0.06f, 0f)),
        (LeftShin, LeftThigh, new Vec3(0f, -0.44f, 0f)),
        (LeftFoot, LeftShin, new Vec3(0f, -0.41f, 0f)),
        (RightThigh, Hips, new Vec3(0.095f, -0.06f, 0f)),
        (RightShin, RightThigh, new Vec3(0f, -0.44f, 0f)),
        (RightFoot, RightShin, new Vec3(0f, -0.41f, 0f)),
    ];

    private static readonly Dictionary<string, string> Paths = BuildPaths();

    /// <summary>The bone's path below the animated object ("Hips/Spine/Chest" for the chest).</summary>
    public static string PathOf(string bone) =>
        Paths.TryGetValue(bone, out var path) ? path : throw new ArgumentException($"The skeleton has no bone '{bone}'.", nameof(bone));

    /// <summary>The place of <paramref name="bone"/> on its parent at rest.</summary>
    public static Vec3 RestPosition(string bone)
    {
        foreach (var entry in All)
            if (entry.Name == bone) return entry.Position;
        throw new ArgumentException($"The skeleton has no bone '{bone}'.", nameof(bone));
    }

    private static Dictionary<string, string> BuildPaths()
    {
        var paths = new Dictionary<string, string>();
        foreach (var (name, parent, _) in All)
            paths[name] = parent is null ? name : paths[parent] + "/" + name;
        return paths;
    }
}
