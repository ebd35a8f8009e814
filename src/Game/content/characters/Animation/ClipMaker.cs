using Engine.Animation;

namespace Game.Content.Characters;

/// <summary>
/// Turns poses into clips that key every bone of the skeleton, so that any two clips blend cleanly:
/// a cycle sampled from a function of its phase, or poses at chosen times eased into one another.
/// </summary>
internal static class ClipMaker
{
    /// <summary>Keys per second of motion; between keys the clip interpolates.</summary>
    private const float SampleRate = 30f;

    /// <summary>A looping clip whose pose at phase 0 … 1 is <paramref name="poseAt"/>; the pose at 1 should match the one at 0.</summary>
    public static AnimationClip Cycle(string name, float length, Func<float, Pose> poseAt)
    {
        var clip = new AnimationClip(name, length, isLooping: true);
        var samples = Math.Max(8, (int)MathF.Ceiling(length * SampleRate));
        for (var i = 0; i <= samples; i++)
        {
            var phase = (float)i / samples;
            Key(clip, phase * length, poseAt(phase));
        }
        return clip;
    }

    /// <summary>
    /// A clip through <paramref name="keys"/> (times in seconds, in order, the first at 0), easing in
    /// and out of every key, so that the body settles into each pose before it leaves it. Between two
    /// keys that stand on the ground the legs swing through poses that might not: those are lifted.
    /// </summary>
    public static AnimationClip Keyed(string name, float length, bool isLooping, params (float Time, Pose Pose)[] keys)
    {
        if (keys.Length == 0 || keys[0].Time != 0f) throw new ArgumentException($"The clip '{name}' needs a first pose at 0 s.", nameof(keys));
        var clip = new AnimationClip(name, length, isLooping);
        for (var k = 0; k < keys.Length; k++)
        {
            var (from, pose) = keys[k];
            var to = k + 1 < keys.Length ? keys[k + 1].Time : length;
            var next = k + 1 < keys.Length ? keys[k + 1].Pose : isLooping ? keys[0].Pose : pose;
            var steps = Math.Max(1, (int)MathF.Ceiling((to - from) * SampleRate));
            for (var i = 0; i < steps; i++)
            {
                var u = (float)i / steps;
                Key(clip, from + (to - from) * u, Pose.Lerp(pose, next, u * u * (3f - 2f * u)).AboveGround());
            }
        }
        Key(clip, length, isLooping ? keys[0].Pose : keys[^1].Pose);
        return clip;
    }

    /// <summary>A smooth loop through evenly spaced <paramref name="values"/> at phase 0 … 1 (the first again at 1).</summary>
    public static float Loop(float phase, params ReadOnlySpan<float> values)
    {
        var n = values.Length;
        var x = (phase - MathF.Floor(phase)) * n;
        var i = (int)MathF.Floor(x) % n;
        var t = x - MathF.Floor(x);
        // Catmull-Rom through the neighbours: no corners where the values turn.
        var (p0, p1, p2, p3) = (values[(i + n - 1) % n], values[i], values[(i + 1) % n], values[(i + 2) % n]);
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t * t + (-p0 + 3f * p1 - 3f * p2 + p3) * t * t * t);
    }

    private static void Key(AnimationClip clip, float time, Pose pose)
    {
        time = MathF.Min(time, clip.Length);
        foreach (var bone in HumanoidBones.All)
            clip.SetRotation(HumanoidBones.PathOf(bone.Name), time, pose.Rotation(bone.Name));
        clip.SetPosition(HumanoidBones.PathOf(HumanoidBones.Hips), time, HumanoidBones.RestPosition(HumanoidBones.Hips) + pose.HipsOffset);
    }
}
