using Engine.Scene;

namespace Game.Content.Characters;

/// <summary>
/// A whole body's pose: every bone's local turn as Euler angles in degrees (X bends forward, Y turns
/// right, Z rolls; applied as the engine's Euler angles are) and how far the hips stand off their
/// rest place. A pose is a value: every change makes a new one. Bones of the right side are given,
/// and <see cref="Both"/> mirrors them onto the left.
/// </summary>
public sealed class Pose
{
    private readonly Dictionary<string, Vec3> _turns;

    private Pose(Dictionary<string, Vec3> turns, Vec3 hipsOffset)
    {
        _turns = turns;
        HipsOffset = hipsOffset;
    }

    /// <summary>Standing easy: arms hanging a little away from the body, elbows soft.</summary>
    public static Pose Rest { get; } = new Pose(HumanoidBones.All.ToDictionary(b => b.Name, _ => Vec3.Zero), Vec3.Zero)
        .Both(HumanoidBones.RightUpperArm, 0f, 0f, 7f)
        .Both(HumanoidBones.RightForearm, -8f);

    public Vec3 HipsOffset { get; }

    public Vec3 this[string bone] => _turns[bone];

    /// <summary>The bone's local rotation in this pose.</summary>
    public Quat Rotation(string bone) => EulerAngles.ToQuaternion(_turns[bone]);

    /// <summary>The bone turned to exactly these angles.</summary>
    public Pose Set(string bone, float x, float y = 0f, float z = 0f) => With(bone, new Vec3(x, y, z));

    /// <summary>The bone turned by these angles on top of what it has.</summary>
    public Pose Add(string bone, float x, float y = 0f, float z = 0f) => With(bone, _turns[bone] + new Vec3(x, y, z));

    /// <summary>
    /// Adds the turn to a right-side bone and its mirror image to the left one (same bend, opposite
    /// turn and roll); given a centre bone, adds it there alone.
    /// </summary>
    public Pose Both(string rightBone, float x, float y = 0f, float z = 0f)
    {
        var left = Mirror(rightBone);
        var pose = Add(rightBone, x, y, z);
        return left == rightBone ? pose : pose.Add(left, x, -y, -z);
    }

    /// <summary>The hips moved by <paramref name="offset"/> (x right, y up, z forward) on top of where they are.</summary>
    public Pose Shift(float x, float y, float z = 0f) => new(_turns, HipsOffset + new Vec3(x, y, z));

    /// <summary>The hips raised or lowered so that the lowest heel or toe just touches the ground: a standing or walking body.</summary>
    public Pose Grounded() => Shift(0f, -LowestSole());

    /// <summary>The hips raised as far as it takes to bring a heel or toe up to the ground, but never lowered: a body that may leave the ground.</summary>
    public Pose AboveGround() => Shift(0f, MathF.Max(0f, -LowestSole()));

    /// <summary>How high the lowest heel or toe stands over the ground, the body's root on it.</summary>
    public float LowestSole()
    {
        var lowest = float.MaxValue;
        foreach (var side in (ReadOnlySpan<string>)["Left", "Right"])
        {
            var (position, rotation) = (HumanoidBones.RestPosition(HumanoidBones.Hips) + HipsOffset, Rotation(HumanoidBones.Hips));
            foreach (var bone in (ReadOnlySpan<string>)[side + "Thigh", side + "Shin", side + "Foot"])
            {
                position += Vec3.Transform(HumanoidBones.RestPosition(bone), rotation);
                rotation *= Rotation(bone);
            }
            foreach (var corner in (ReadOnlySpan<Vec3>)[HumanoidBones.Heel, HumanoidBones.Toe])
                lowest = MathF.Min(lowest, (position + Vec3.Transform(corner, rotation)).Y);
        }
        return lowest;
    }

    /// <summary>Each angle and the hips' offset taken <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var turns = new Dictionary<string, Vec3>(a._turns.Count);
        foreach (var (bone, turn) in a._turns) turns[bone] = Vec3.Lerp(turn, b._turns[bone], t);
        return new Pose(turns, Vec3.Lerp(a.HipsOffset, b.HipsOffset, t));
    }

    /// <summary>The left bone for a right one ("RightShin" → "LeftShin"); a centre bone is its own mirror.</summary>
    public static string Mirror(string bone) =>
        bone.StartsWith("Right", StringComparison.Ordinal) ? "Left" + bone["Right".Length..]
        : bone.StartsWith("Left", StringComparison.Ordinal) ? "Right" + bone["Left".Length..]
        : bone;

    private Pose With(string bone, Vec3 turn)
    {
        if (!_turns.ContainsKey(bone)) throw new ArgumentException($"The skeleton has no bone '{bone}'.", nameof(bone));
        return new Pose(new Dictionary<string, Vec3>(_turns) { [bone] = turn }, HipsOffset);
    }
}
