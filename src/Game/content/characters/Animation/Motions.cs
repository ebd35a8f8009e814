using static Game.Content.Characters.HumanoidBones;

namespace Game.Content.Characters;

/// <summary>
/// The body's movements as poses over time, shared by the player's and the opponents' clips. Every
/// cycle starts with the left foot coming down; arms swing against the legs, the chest turns
/// against the hips, and the hips drop onto each landing foot.
/// </summary>
internal static class Motions
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Standing on the spot: breathing, the weight rolling from foot to foot, the head looking about.</summary>
    public static Pose Idle(float phase, bool holdingBall)
    {
        var sway = MathF.Sin(Tau * phase);
        var breath = MathF.Sin(Tau * 2f * phase);
        var pose = Pose.Rest
            .Shift(0.025f * sway, -0.015f - 0.008f * breath)
            .Add(Hips, 0f, 2f * sway, -2.5f * sway)
            .Add(Spine, 1f, 0f, 2f * sway)
            .Add(Chest, 1.5f * breath, -1.5f * sway, 1f * sway)
            .Add(Head, -2f * breath, 6f * MathF.Sin(Tau * phase + 0.8f), 0f)
            // Feet a little apart; the leg taking the weight straightens, the other one softens at the knee.
            .Both(RightThigh, 0f, 0f, 3f).Both(RightFoot, 0f, 0f, -3f)
            .Add(RightThigh, -2f - 2f * sway, 0f, 2.5f * sway)
            .Add(LeftThigh, -2f + 2f * sway, 0f, 2.5f * sway)
            .Add(RightShin, 4f + 4f * sway)
            .Add(LeftShin, 4f - 4f * sway)
            .Add(RightFoot, -2f - 2f * sway)
            .Add(LeftFoot, -2f + 2f * sway)
            .Add(LeftUpperArm, 2f * breath, 0f, -2f * breath)
            .Add(LeftForearm, -4f - 2f * breath);
        return (holdingBall
            ? HoldBall(pose, 0f)
            : pose.Add(RightUpperArm, 2f * breath, 0f, 2f * breath).Add(RightForearm, -4f - 2f * breath)).Grounded();
    }

    /// <summary>An opponent waiting to throw: knees bent, leaning in, bouncing lightly on the balls of the feet, the ball in hand.</summary>
    public static Pose Ready(float phase)
    {
        var bounce = MathF.Sin(Tau * 2f * phase);
        return Idle(phase, holdingBall: true)
            .Shift(0f, -0.02f + 0.008f * bounce)
            .Add(Hips, 6f).Add(Spine, 4f).Add(Chest, 2f).Add(Head, -10f)
            .Both(RightThigh, -14f - 2f * bounce).Both(RightShin, 24f + 4f * bounce).Both(RightFoot, -10f - 2f * bounce)
            .Add(LeftUpperArm, -14f, 0f, -6f).Add(LeftForearm, -30f)
            .Grounded();
    }

    /// <summary>The ball carried in front of the right hip in the palm, the elbow bent.</summary>
    private static Pose HoldBall(Pose pose, float bob) => pose
        .Set(RightUpperArm, -28f + bob, -14f, 8f)
        .Set(RightForearm, -72f - bob, 0f, 0f)
        .Set(RightHand, 10f, 0f, -10f);

    // One leg's stride from its foot landing (phase 0), sampled evenly: the foot stays planted under the
    // body until it pushes off, then swings through. The hips' height is what keeps the planted sole
    // on the ground; it repeats every step, so it is sampled over half a stride.
    private static readonly float[] RunThigh = [-25f, -10f, 10f, 25f, 15f, -10f, -35f, -35f];
    private static readonly float[] RunShin = [10f, 30f, 25f, 35f, 90f, 100f, 60f, 25f];
    private static readonly float[] RunFoot = [-5f, -15f, 20f, 35f, 20f, 5f, -5f, -10f];
    private static readonly float[] RunHips = [-0.055f, -0.04f, -0.025f, -0.02f];
    private static readonly float[] WalkThigh = [-22f, -12f, -2f, 8f, 18f, 10f, -10f, -22f];
    private static readonly float[] WalkShin = [3f, 12f, 5f, 5f, 25f, 60f, 35f, 8f];
    private static readonly float[] WalkFoot = [-12f, 0f, 0f, 5f, 25f, 10f, -5f, -12f];
    private static readonly float[] WalkHips = [-0.054f, -0.01f, -0.001f, -0.015f];

    /// <summary>
    /// A running stride (two steps), the left foot landing at 0 and the right at the half: a lean into
    /// the run, the arms pumping against the legs, a flight between the steps.
    /// </summary>
    public static Pose Run(float phase, bool holdingBall)
    {
        var swing = MathF.Cos(Tau * phase);
        var (left, right) = (ClipMaker.Loop(phase, RunThigh), ClipMaker.Loop(phase + 0.5f, RunThigh));
        var pose = Legs(Pose.Rest, phase, RunThigh, RunShin, RunFoot)
            .Shift(0f, ClipMaker.Loop(2f * phase, RunHips), 0f)
            .Add(Hips, 4f, 8f * swing, 0f)
            .Add(Spine, 6f, -5f * swing, 0f)
            .Add(Chest, 4f, -9f * swing, 0f)
            .Add(Head, -10f, 6f * swing, 0f)
            .Add(LeftUpperArm, -1.1f * left, 0f, -4f)
            .Add(LeftForearm, -75f - 0.3f * left);
        return (holdingBall
            ? HoldBall(pose, 6f * swing).Add(RightUpperArm, 0f, -6f * swing, 0f)
            : pose.Add(RightUpperArm, -1.1f * right, 0f, 4f).Add(RightForearm, -75f - 0.3f * right)).AboveGround();
    }

    /// <summary>A walking stride (two steps): the heel lands, the body rides up over the straight leg, the toes push off.</summary>
    public static Pose Walk(float phase)
    {
        var swing = MathF.Cos(Tau * phase);
        var (left, right) = (ClipMaker.Loop(phase, WalkThigh), ClipMaker.Loop(phase + 0.5f, WalkThigh));
        return Legs(Pose.Rest, phase, WalkThigh, WalkShin, WalkFoot)
            .Shift(0.015f * MathF.Sin(Tau * phase), ClipMaker.Loop(2f * phase, WalkHips))
            .Add(Hips, 1f, 6f * swing, -2f * MathF.Sin(Tau * phase))
            .Add(Chest, 2f, -6f * swing, 0f)
            .Add(Head, -2f, 3f * swing, 0f)
            .Add(LeftUpperArm, -0.8f * left)
            .Add(RightUpperArm, -0.8f * right)
            .Add(LeftForearm, -14f - 0.3f * left)
            .Add(RightForearm, -14f - 0.3f * right)
            .Grounded();
    }

    /// <summary>Both legs through one stride, the right half a stride behind the left.</summary>
    private static Pose Legs(Pose pose, float phase, float[] thigh, float[] shin, float[] foot) => pose
        .Add(LeftThigh, ClipMaker.Loop(phase, thigh)).Add(RightThigh, ClipMaker.Loop(phase + 0.5f, thigh))
        .Add(LeftShin, ClipMaker.Loop(phase, shin)).Add(RightShin, ClipMaker.Loop(phase + 0.5f, shin))
        .Add(LeftFoot, ClipMaker.Loop(phase, foot)).Add(RightFoot, ClipMaker.Loop(phase + 0.5f, foot));

    /// <summary>
    /// An overhand throw with the right arm: the weight goes back and the shoulders turn away while
    /// the ball is drawn behind the head, the front arm points at the target; then the hips and chest
    /// whip round, the arm comes over the top and lets go at <paramref name="release"/>, and the body
    /// follows through onto the front foot, the back leg lifting.
    /// </summary>
    public static (float Time, Pose Pose)[] Throw(float release, float length)
    {
        var start = Idle(0f, holdingBall: true);
        var windUp = Pose.Rest
            .Shift(0.05f, -0.06f, -0.05f)
            .Add(Hips, -4f, 22f, 0f)
            .Add(Spine, -6f, 12f, -4f)
            .Add(Chest, -4f, 25f, -6f)
            .Add(Head, 0f, -45f, 4f)
            .Add(RightThigh, -4f, 0f, 4f).Add(RightShin, 26f).Add(RightFoot, -8f)
            .Add(LeftThigh, -30f, 0f, -6f).Add(LeftShin, 18f).Add(LeftFoot, 8f)
            .Set(LeftUpperArm, -85f, 20f, -10f).Set(LeftForearm, -15f)
            .Set(RightUpperArm, 0f, 40f, 100f).Set(RightForearm, 0f, 0f, 95f).Set(RightHand, -20f);
        var whip = Pose.Rest
            .Shift(-0.01f, -0.07f, 0.08f)
            .Add(Hips, 6f, -8f, 0f)
            .Add(Spine, 8f, -8f, 2f)
            .Add(Chest, 6f, -12f, 4f)
            .Add(Head, -6f, 10f, 0f)
            .Add(RightThigh, 10f).Add(RightShin, 30f).Add(RightFoot, 20f)
            .Add(LeftThigh, -32f).Add(LeftShin, 10f)
            .Set(LeftUpperArm, -30f, 0f, -40f).Set(LeftForearm, -70f)
            .Set(RightUpperArm, -150f, 0f, 30f).Set(RightForearm, -45f, 0f, 0f).Set(RightHand, -30f);
        var letGo = Pose.Rest
            .Shift(-0.03f, -0.08f, 0.14f)
            .Add(Hips, 10f, -18f, 0f)
            .Add(Spine, 14f, -12f, 2f)
            .Add(Chest, 10f, -22f, 4f)
            .Add(Head, -12f, 28f, 0f)
            .Add(RightThigh, 22f).Add(RightShin, 40f).Add(RightFoot, 25f)
            .Add(LeftThigh, -34f).Add(LeftShin, 14f).Add(LeftFoot, -4f)
            .Set(LeftUpperArm, 20f, 0f, -25f).Set(LeftForearm, -80f)
            .Set(RightUpperArm, -115f, -10f, 8f).Set(RightForearm, -8f).Set(RightHand, 20f);
        var followThrough = Pose.Rest
            .Shift(-0.04f, -0.12f, 0.2f)
            .Add(Hips, 16f, -26f, 0f)
            .Add(Spine, 18f, -10f, 0f)
            .Add(Chest, 14f, -18f, 0f)
            .Add(Head, -22f, 32f, 0f)
            .Add(RightThigh, 38f).Add(RightShin, 62f).Add(RightFoot, 30f)
            .Add(LeftThigh, -40f).Add(LeftShin, 22f).Add(LeftFoot, -6f)
            .Set(LeftUpperArm, 30f, 0f, -30f).Set(LeftForearm, -70f)
            .Set(RightUpperArm, -50f, -50f, -10f).Set(RightForearm, -25f).Set(RightHand, 20f);
        return
        [
            (0f, start),
            (release * 0.6f, windUp.Grounded()),
            (release * 0.88f, whip.Grounded()),
            (release, letGo.Grounded()),
            (release + (length - release) * 0.35f, followThrough.Grounded()),
            (length, Idle(0f, holdingBall: false)),
        ];
    }

    /// <summary>A short cheer on arriving: a hop with both fists pumped up twice.</summary>
    public static (float Time, Pose Pose)[] Cheer()
    {
        var crouch = Pose.Rest.Shift(0f, -0.12f).Add(Spine, 10f).Add(Chest, 6f).Add(Head, -8f)
            .Both(RightThigh, -30f).Both(RightShin, 55f).Both(RightFoot, -22f)
            .Both(RightUpperArm, -30f, 0f, 10f).Both(RightForearm, -100f);
        var fistsUp = Pose.Rest.Shift(0f, 0.06f).Add(Spine, -6f).Add(Chest, -6f).Add(Head, -14f)
            .Both(RightThigh, -6f).Both(RightShin, 12f).Both(RightFoot, 20f)
            .Both(RightUpperArm, -10f, 0f, 145f).Both(RightForearm, -30f).Both(RightHand, -20f);
        var landed = Pose.Rest.Shift(0f, -0.06f).Add(Spine, 4f)
            .Both(RightThigh, -14f).Both(RightShin, 26f).Both(RightFoot, -10f)
            .Both(RightUpperArm, -40f, 0f, 30f).Both(RightForearm, -120f);
        return
        [
            (0f, Idle(0f, holdingBall: false)),
            (0.25f, crouch.Grounded()),
            (0.5f, fistsUp.AboveGround()),
            (0.75f, landed.Grounded()),
            (1.0f, fistsUp.AboveGround()),
            (1.3f, landed.Grounded()),
            (1.8f, Idle(0f, holdingBall: false)),
        ];
    }

    /// <summary>The winner's dance: a bounce from side to side, arms waving overhead in turn.</summary>
    public static Pose Victory(float phase)
    {
        var side = MathF.Sin(Tau * phase);
        var bounce = MathF.Abs(MathF.Cos(Tau * phase));
        return Pose.Rest
            .Shift(0.08f * side, -0.09f + 0.09f * bounce)
            .Add(Hips, 0f, 10f * side, -6f * side)
            .Add(Spine, -4f, 0f, 8f * side)
            .Add(Chest, -4f, -6f * side, 6f * side)
            .Add(Head, -10f, 0f, -10f * side)
            .Both(RightThigh, -14f + 10f * bounce).Both(RightShin, 30f - 20f * bounce)
            .Add(RightThigh, 0f, 0f, 6f * side).Add(LeftThigh, 0f, 0f, 6f * side)
            .Add(RightUpperArm, -10f, 0f, 150f + 20f * side).Add(RightForearm, -20f + 15f * side, 0f, 0f)
            .Add(LeftUpperArm, -10f, 0f, -150f + 20f * side).Add(LeftForearm, -20f - 15f * side, 0f, 0f)
            .AboveGround();
    }

    /// <summary>Losing: the shoulders drop, the head hangs, the knees give a little and the arms hang forward.</summary>
    public static (float Time, Pose Pose)[] Slump()
    {
        var slumped = Pose.Rest.Shift(0f, -0.06f, -0.02f)
            .Add(Hips, -4f).Add(Spine, 14f).Add(Chest, 16f).Add(Neck, 12f).Add(Head, 30f, 0f, 6f)
            .Both(RightThigh, -10f).Both(RightShin, 18f).Both(RightFoot, -8f)
            .Both(RightUpperArm, -10f, -10f, -4f).Both(RightForearm, -6f);
        var sigh = slumped.Shift(0f, -0.015f).Add(Chest, 4f).Add(Head, 5f, -8f, 0f);
        return
        [
            (0f, Idle(0f, holdingBall: false)),
            (0.6f, slumped.Grounded()),
            (1.3f, sigh.Grounded()),
            (1.6f, slumped.Grounded()),
        ];
    }
}
