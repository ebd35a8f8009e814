using Engine.Animation;

namespace Game.Content.Demos;

/// <summary>
/// The runner's animation, made in code: an idle that breathes and a running stride that key the same
/// bones, so that a blend by "Magnitude" (0 idle, 1 running) mixes them smoothly. The runner idles
/// until "Magnitude" passes 0.1 and runs the blend until it falls below 0.05.
/// </summary>
public static class RunnerAnimation
{
    public const string Magnitude = "Magnitude";
    public const string IdleState = "Idle";
    public const string RunState = "Run";

    // The bones' names, and their paths below the animated object.
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string LeftArm = "Left arm";
    public const string RightArm = "Right arm";
    public const string LeftLeg = "Left leg";
    public const string RightLeg = "Right leg";
    public const string Shin = "Shin";
    private const string TorsoPath = Hips + "/" + Torso;
    private const string HeadPath = TorsoPath + "/" + Head;
    private const string LeftArmPath = TorsoPath + "/" + LeftArm;
    private const string RightArmPath = TorsoPath + "/" + RightArm;
    private const string LeftLegPath = Hips + "/" + LeftLeg;
    private const string RightLegPath = Hips + "/" + RightLeg;
    private const string LeftShinPath = LeftLegPath + "/" + Shin;
    private const string RightShinPath = RightLegPath + "/" + Shin;

    /// <summary>How high the hips stand at rest.</summary>
    public const float HipHeight = 0.96f;

    /// <summary>Seconds of one stride (two steps) at full speed.</summary>
    public const float StrideSeconds = 0.5f;

    public static AnimatorController CreateController()
    {
        var idle = Idle();
        var controller = new AnimatorController("Runner").AddFloat(Magnitude);
        var idling = controller.AddState(IdleState, idle);
        var running = controller.AddState(RunState, new BlendTree(Magnitude).Add(0f, idle).Add(1f, Run()));
        idling.AddTransition(running, 0.2f).AddCondition(AnimatorConditionMode.Greater, Magnitude, 0.1f);
        running.AddTransition(idling, 0.3f).AddCondition(AnimatorConditionMode.Less, Magnitude, 0.05f);
        return controller;
    }

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 2.4f, isLooping: true);
        Heights(clip, HipHeight, HipHeight - 0.015f, HipHeight);
        Turns(clip, Hips, Vec3.UnitY, Quat.Identity, 0f, 0f, 0f);
        Turns(clip, TorsoPath, Vec3.UnitX, Quat.Identity, 0f, 2f, 0f);
        Turns(clip, HeadPath, Vec3.UnitX, Quat.Identity, 0f, -1.5f, 0f);
        Turns(clip, LeftArmPath, Vec3.UnitZ, Quat.Identity, -5f, -7f, -5f);
        Turns(clip, RightArmPath, Vec3.UnitZ, Quat.Identity, 5f, 7f, 5f);
        Turns(clip, LeftLegPath, Vec3.UnitX, Quat.Identity, 0f, 0f, 0f);
        Turns(clip, RightLegPath, Vec3.UnitX, Quat.Identity, 0f, 0f, 0f);
        Turns(clip, LeftShinPath, Vec3.UnitX, Quat.Identity, 2f, 4f, 2f);
        Turns(clip, RightShinPath, Vec3.UnitX, Quat.Identity, 2f, 4f, 2f);
        return clip;
    }

    /// <summary>A stride keyed at its quarters: the left foot lands at 0, the right at the half.</summary>
    private static AnimationClip Run()
    {
        var clip = new AnimationClip("Run", StrideSeconds, isLooping: true);
        // The body drops as a foot lands and rises between steps.
        Heights(clip, HipHeight - 0.04f, HipHeight + 0.03f, HipHeight - 0.04f, HipHeight + 0.03f, HipHeight - 0.04f);
        Turns(clip, Hips, Vec3.UnitY, Quat.Identity, -5f, 0f, 5f, 0f, -5f);
        // Leaning into the run, the chest turning against the hips and the head steady on the road.
        Turns(clip, TorsoPath, Vec3.UnitY, Tilt(Vec3.UnitX, 10f), 7f, 0f, -7f, 0f, 7f);
        Turns(clip, HeadPath, Vec3.UnitY, Tilt(Vec3.UnitX, -8f), -5f, 0f, 5f, 0f, -5f);
        // Negative turns about X swing a limb forward; each arm goes with the other side's leg.
        Turns(clip, LeftLegPath, Vec3.UnitX, Quat.Identity, -38f, -3f, 32f, -3f, -38f);
        Turns(clip, RightLegPath, Vec3.UnitX, Quat.Identity, 32f, -3f, -38f, -3f, 32f);
        Turns(clip, LeftShinPath, Vec3.UnitX, Quat.Identity, 8f, 20f, 40f, 95f, 8f);
        Turns(clip, RightShinPath, Vec3.UnitX, Quat.Identity, 40f, 95f, 8f, 20f, 40f);
        Turns(clip, LeftArmPath, Vec3.UnitX, Tilt(Vec3.UnitZ, -8f), 32f, 0f, -36f, 0f, 32f);
        Turns(clip, RightArmPath, Vec3.UnitX, Tilt(Vec3.UnitZ, 8f), -36f, 0f, 32f, 0f, -36f);
        return clip;
    }

    /// <summary>Keys the hips' height at even times from the clip's start to its end.</summary>
    private static void Heights(AnimationClip clip, params ReadOnlySpan<float> heights)
    {
        for (var i = 0; i < heights.Length; i++)
            clip.SetPosition(Hips, KeyTime(clip, i, heights.Length), new Vec3(0f, heights[i], 0f));
    }

    /// <summary>Keys a bone at even times to <paramref name="degrees"/> about <paramref name="axis"/>, on top of a fixed <paramref name="pose"/>.</summary>
    private static void Turns(AnimationClip clip, string path, Vec3 axis, Quat pose, params ReadOnlySpan<float> degrees)
    {
        for (var i = 0; i < degrees.Length; i++)
            clip.SetRotation(path, KeyTime(clip, i, degrees.Length), pose * Tilt(axis, degrees[i]));
    }

    private static float KeyTime(AnimationClip clip, int key, int keys) => clip.Length * key / (keys - 1);

    private static Quat Tilt(Vec3 axis, float degrees) => Quat.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
}
