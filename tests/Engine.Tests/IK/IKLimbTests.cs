/*
 * Poses small limbs with IKLimb and checks where the joints end up after whole frames. Arm builds
 * a shoulder at the origin with an elbow, a wrist and optionally fingers, plus a target; a test
 * moves the target, advances the ManualHost and measures the joints. Because the shoulder sits at
 * the origin, a target's length is its distance from the limb's root. Later tests cover lost or
 * disabled parts and the place of the solve between animation, Update and LateUpdate.
 */
using Engine.Animation;
using Engine.Frame;
using Engine.IK;
using Engine.Scene;

namespace Engine.Tests.IK;

public sealed class IKLimbTests : IDisposable
{
    /// <summary>
    /// The lengths differ, so a solver that mixed up the bones would miss. Two bones reach 2.0 in
    /// all and three reach 2.5.
    /// </summary>
    private const float UpperLength = 1.2f;
    private const float LowerLength = 0.8f;
    private const float HandLength = 0.5f;
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>An arm hanging down from the origin, a little bent at the elbow toward +Z, with a hand when three bones are asked for.</summary>
    private static (IKLimb Limb, Transform[] Joints, Transform Target) Arm(int bones)
    {
        var shoulder = new GameObject("shoulder").Transform;
        var elbow = Child(shoulder, "elbow", new Vec3(0, -UpperLength, 0));
        elbow.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.2f);
        var wrist = Child(elbow, "wrist", new Vec3(0, -LowerLength, 0));
        // A chain has one joint more than it has bones: three transforms for two bones, four for
        // three.
        var joints = bones == 3 ? new[] { shoulder, elbow, wrist, Child(wrist, "fingers", new Vec3(0, -HandLength, 0)) } : [shoulder, elbow, wrist];
        var target = new GameObject("target").Transform;
        var limb = new GameObject("limb").AddComponent<IKLimb>();
        limb.SetJoints(joints);
        limb.Target = target;
        return (limb, joints, target);
    }

    /// <summary>
    /// Parents first without keeping the world position, then sets the local one, so the length of
    /// localPosition is the length of the bone.
    /// </summary>
    private static Transform Child(Transform parent, string name, Vec3 localPosition)
    {
        var child = new GameObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = localPosition;
        return child;
    }

    private static float Reach(int bones) => UpperLength + LowerLength + (bones == 3 ? HandLength : 0f);

    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual} ({Vec3.Distance(expected, actual)} away)");

    /// <summary>
    /// Takes away the part of the point that lies along the direction and measures the rest. The
    /// direction must have length 1 and the line runs through the origin: (3, 4, 0) is 4 away from
    /// the X axis.
    /// </summary>
    private static float DistanceFromLine(Vec3 point, Vec3 direction) =>
        (point - direction * Vec3.Dot(point, direction)).Length();

    public static TheoryData<int, float, float, float> Targets()
    {
        var data = new TheoryData<int, float, float, float>();
        // The first five targets lie within 2.0 of the shoulder, so both limbs reach them; (0,
        // −1.9, 0.3) at 1.92 needs a nearly straight arm. The other four are beyond even 2.5, the
        // last one only just at 2.55.
        var targets = new[]
        {
            (1f, -1f, 0f), (0.3f, 0.2f, 1.2f), (0f, -1.9f, 0.3f), (-0.6f, -0.5f, 0.4f), (1.5f, 0.5f, -0.8f),
            (0f, -6f, 0f), (3f, 3f, 0f), (0f, 0f, 10f), (-2f, -0.5f, 1.5f),
        };
        foreach (var bones in new[] { 2, 3 })
            foreach (var (x, y, z) in targets) data.Add(bones, x, y, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_end_reaches_a_reachable_target_and_points_at_an_unreachable_one(int bones, float x, float y, float z)
    {
        var (_, joints, target) = Arm(bones);
        target.Position = new Vec3(x, y, z);
        _host.Advance();

        var end = joints[^1].Position;
        var reach = Reach(bones);
        if (target.Position.Length() <= reach)
        {
            Near(target.Position, end);
        }
        else
        {
            var direction = Vec3.Normalize(target.Position);
            // Out of reach, the limb must lie straight toward the target, with its end at full
            // length and each joint on the line.
            Near(direction * reach, end);
            foreach (var joint in joints) Assert.True(DistanceFromLine(joint.Position, direction) < 1e-3f, $"{joint.Name} is off the line to the target: the limb is not stretched");
        }
        // The solver may only turn the joints; a changed distance would mean that it had stretched
        // a bone.
        Assert.Equal(UpperLength, Vec3.Distance(joints[0].Position, joints[1].Position), 1e-4f);
        Assert.Equal(LowerLength, Vec3.Distance(joints[1].Position, joints[2].Position), 1e-4f);
    }

    [Theory]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(2, 0f, 0f, -1f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(2, -1f, 0f, 1f)]
    [InlineData(3, 0f, 0f, 1f)]
    [InlineData(3, 0f, 0f, -1f)]
    [InlineData(3, 1f, 0f, 0f)]
    public void The_limb_bends_toward_its_hint(int bones, float x, float y, float z)
    {
        var (limb, joints, target) = Arm(bones);
        // At 1.41 from the shoulder the target leaves the arm bent, so the elbow can still swing
        // around the line to the target, and the hint decides where it goes.
        target.Position = new Vec3(0, -1.4f, 0.2f);
        var hint = new GameObject("hint").Transform;
        hint.Position = new Vec3(x, y, z) * 3f;
        limb.BendHint = hint;
        _host.Advance();

        var line = Vec3.Normalize(target.Position);
        // Only the part of the hint across the line from shoulder to target can steer the elbow,
        // so the part along the line is removed here and from the elbow below.
        var side = hint.Position - line * Vec3.Dot(hint.Position, line);
        var bend = joints[1].Position - line * Vec3.Dot(joints[1].Position, line);
        var alignment = Vec3.Dot(Vec3.Normalize(bend), Vec3.Normalize(side));
        // With two bones the elbow has a single best place, so the match must be almost exact.
        // Three bones leave more freedom, and within 60° of the hint is enough.
        Assert.True(alignment > (bones == 2 ? 0.999f : 0.5f), $"the elbow bends {alignment} toward the hint");
        Near(target.Position, joints[^1].Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_held_target_gives_the_same_pose_every_frame(int bones)
    {
        var (_, joints, target) = Arm(bones);
        target.Position = new Vec3(0.5f, -1f, 0.6f);
        _host.Advance();
        var first = Array.ConvertAll(joints, j => j.Position);
        // No animation rewrites the joints here, so each solve starts from the pose of the one
        // before, and small errors could build up over 120 frames.
        _host.Advance(120);
        for (var i = 0; i < joints.Length; i++) Near(first[i], joints[i].Position, 1e-4f);
    }

    [Fact]
    public void A_straight_limb_still_bends_to_reach_a_near_target()
    {
        var (_, joints, target) = Arm(2);
        // Shoulder, elbow, wrist and target now lie on one line, so the pose gives no direction to
        // bend in. The limb must still fold, as the target is at 1 and the straight arm measures
        // 2.
        joints[1].LocalRotation = Quat.Identity;
        target.Position = new Vec3(0, -1f, 0);
        _host.Advance();
        Near(target.Position, joints[2].Position);
    }

    [Fact]
    public void A_disabled_limb_is_left_alone_and_a_lost_target_leaves_it_resting()
    {
        var (limb, joints, target) = Arm(2);
        target.Position = new Vec3(1f, -1f, 0);
        _host.Advance();
        var solved = Array.ConvertAll(joints, j => j.Rotation);

        limb.Enabled = false;
        target.Position = new Vec3(-1f, 0.5f, 0.5f);
        _host.Advance(3);
        Assert.Equal(solved, Array.ConvertAll(joints, j => j.Rotation));

        limb.Enabled = true;
        _host.Advance();
        Assert.NotEqual(solved, Array.ConvertAll(joints, j => j.Rotation));

        // The destroy lands at the end of the frame it was asked for; from then on the limb rests.
        EngineObject.Destroy(target.GameObject);
        _host.Advance();
        var resting = Array.ConvertAll(joints, j => j.Rotation);
        // The destroyed target's transform is moved on purpose: a limb that still followed it
        // would change its rotations.
        target.Position = new Vec3(0, 1.5f, 0);
        _host.Advance(3);
        Assert.Equal(resting, Array.ConvertAll(joints, j => j.Rotation));

        EngineObject.Destroy(joints[1].GameObject);
        _host.Advance();
        var shoulder = joints[0].Rotation;
        // Even with a new target in reach, a chain whose middle joint is destroyed is not solved,
        // so the shoulder stays as it was.
        limb.Target = new GameObject("new target").Transform;
        limb.Target.Position = new Vec3(1, 0, 0);
        _host.Advance(3);
        Assert.Equal(shoulder, joints[0].Rotation);
    }

    [Fact]
    public void A_look_at_on_the_target_turns_the_end_bone_while_it_is_enabled()
    {
        var (_, joints, target) = Arm(2);
        target.Position = new Vec3(0.5f, -1.2f, 0.5f);
        // LookAt sits on the target object, not on the limb, and the limb picks it up from there
        // to aim its last joint.
        var lookAt = target.GameObject.AddComponent<LookAt>();
        var point = new GameObject("point").Transform;
        point.Position = new Vec3(4, -1, 6);
        lookAt.Point = point;
        _host.Advance();
        var wrist = joints[2];
        Near(Vec3.Normalize(point.Position - wrist.Position), wrist.Forward);

        // An enabled LookAt without a point makes the wrist take over the target's own facing.
        lookAt.Point = null;
        target.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f);
        _host.Advance();
        Near(target.Forward, wrist.Forward);

        // With LookAt disabled the wrist is left to its local rotation. That is set to identity,
        // so it must face the way the elbow does.
        lookAt.Enabled = false;
        joints[2].LocalRotation = Quat.Identity;
        _host.Advance();
        Near(joints[1].Forward, wrist.Forward);
    }

    [Fact]
    public void Without_joints_the_limb_is_its_own_transform_and_the_two_above_it()
    {
        var (_, joints, target) = Arm(2);
        Destroy(joints);
        var shoulder = new GameObject("shoulder").Transform;
        var elbow = Child(shoulder, "elbow", new Vec3(0, -UpperLength, 0));
        var wrist = Child(elbow, "wrist", new Vec3(0, -LowerLength, 0));
        // SetJoints is not called, so the limb must find its chain by itself: the wrist it sits
        // on, then the elbow and shoulder above.
        var limb = wrist.GameObject.AddComponent<IKLimb>();
        limb.Type = BodyPart.Arm;
        limb.Target = target;
        target.Position = new Vec3(1f, -1f, 0.3f);
        _host.Advance();
        Near(target.Position, wrist.Position);
    }

    [Fact]
    public void The_limb_is_solved_after_update_and_before_late_update()
    {
        var (_, joints, target) = Arm(2);
        var mover = target.GameObject.AddComponent<TargetMover>();
        var watcher = target.GameObject.AddComponent<EndWatcher>();
        watcher.End = joints[2];
        // The target moves 0.2 in each frame. Solving before Update would leave the wrist one step
        // behind, and solving after LateUpdate would show the watcher an old pose, both far
        // outside the tolerance.
        _host.Advance(2);
        Near(mover.Transform.Position, watcher.SeenInLateUpdate);
    }

    [Fact]
    public void The_limb_bends_the_pose_the_animation_has_just_written()
    {
        var (_, joints, target) = Arm(2);
        var swing = new AnimationClip("swing", 1f, isLooping: true)
            .SetRotation("elbow", 0f, Quat.CreateFromAxisAngle(Vec3.UnitX, 1.2f))
            .SetRotation("elbow", 1f, Quat.CreateFromAxisAngle(Vec3.UnitX, 1.2f));
        var controller = new AnimatorController("arm");
        controller.AddState("Swing", swing);
        joints[0].GameObject.AddComponent<Animator>().Controller = controller;
        target.Position = new Vec3(0.4f, -1.5f, 0.3f);

        for (var frame = 0; frame < 3; frame++)
        {
            _host.Advance();
            Near(target.Position, joints[2].Position);
        }
    }

    [Fact]
    public void A_chain_that_does_not_run_down_the_hierarchy_is_refused()
    {
        var (limb, joints, _) = Arm(3);
        var stranger = new GameObject("stranger").Transform;
        // Refused in turn: too few joints, a middle joint outside the hierarchy, a chain running
        // upward, and one that is both too long and repeats a joint.
        Assert.Throws<ArgumentException>(() => limb.SetJoints(joints[0], joints[1]));
        Assert.Throws<ArgumentException>(() => limb.SetJoints(joints[0], stranger, joints[2]));
        Assert.Throws<ArgumentException>(() => limb.SetJoints(joints[2], joints[1], joints[0]));
        Assert.Throws<ArgumentException>(() => limb.SetJoints(joints[0], joints[1], joints[2], joints[3], joints[3]));
    }

    private static void Destroy(Transform[] joints) => EngineObject.Destroy(joints[0].GameObject);

    private sealed class TargetMover : Behaviour
    {
        /// <summary>
        /// The position depends on the frame count alone, so it differs in each frame and stays in
        /// reach for the two frames run.
        /// </summary>
        protected override void Update() => Transform.Position = new Vec3(0.2f * Time.FrameCount, -1.2f, 0.4f);
    }

    private sealed class EndWatcher : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since LateUpdate reads it without a null check.
        /// </summary>
        public Transform? End { get; set; }

        public Vec3 SeenInLateUpdate { get; private set; }

        protected override void LateUpdate() => SeenInLateUpdate = End!.Position;
    }
}
