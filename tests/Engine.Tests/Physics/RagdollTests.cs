/*
 * Tests a ragdoll as it follows animation, falls under physics and obeys its joints. The
 * constructor builds a fresh character for each test: a CharacterController, a Ragdoll and three
 * kinematic bones, each parented to the one above and jointed to it. Tests then pose the bones, or
 * release them by clearing IsKinematic, advance the host and compare transforms, bodies, pair
 * counts and the shared ContactLog.
 */
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    private readonly ManualHost _host = new(0.02f);
    private readonly Ragdoll _ragdoll;
    private readonly Rigidbody _upper;
    private readonly Rigidbody _lower;
    private readonly Rigidbody _foot;

    /// <summary>A character: an upright capsule with a hanging chain of three bones, each 0.5 long, pivoting at its top.</summary>
    public RagdollTests()
    {
        ContactLog.Entries.Clear();
        PhysicsScene.Ground();
        var character = new GameObject("character");
        character.AddComponent<CharacterController>();
        _ragdoll = character.AddComponent<Ragdoll>();
        // World heights of the pivots add up through the parents to 1.5, 1.0 and 0.5, so the
        // foot's capsule ends right at the ground's top, y = 0.
        _upper = Bone("upper", character.Transform, new Vec3(0f, 1.5f, 0f), connectedTo: null);
        _lower = Bone("lower", _upper.Transform, new Vec3(0f, -0.5f, 0f), _upper);
        _foot = Bone("foot", _lower.Transform, new Vec3(0f, -0.5f, 0f), _lower);
    }

    public void Dispose() => _host.Dispose();

    private static Rigidbody Bone(string name, Transform parent, Vec3 localPosition, Rigidbody? connectedTo)
    {
        var bone = new GameObject(name);
        bone.Transform.SetParent(parent, worldPositionStays: false);
        bone.Transform.LocalPosition = localPosition;
        var capsule = bone.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 0.5f;
        // Half the height below the pivot, so the capsule runs from the bone's origin to 0.5
        // beneath it, where the next bone's pivot sits.
        capsule.Center = new Vec3(0f, -0.25f, 0f);
        bone.Layer = Layers.BodyPart;
        bone.AddComponent<ContactLog>();
        var body = bone.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The top bone gets no joint, so once dynamic nothing holds the chain up and it falls as a
        // whole.
        if (connectedTo is null) return body;
        var joint = bone.AddComponent<CharacterJoint>();
        joint.ConnectedBody = connectedTo;
        joint.SwingLimit = 40f;
        return body;
    }

    [Fact]
    public void Kinematic_bones_follow_the_animated_transforms()
    {
        _host.Advance();
        // Only local rotations change, yet lower and foot also shift in space through their
        // parents, so the check below covers positions as well as rotations.
        _upper.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.5f);
        _lower.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.3f);
        _host.Advance();

        foreach (var bone in _ragdoll.Bodies)
        {
            Assert.True(Vec3.Distance(bone.Transform.Position, bone.Position) < 1e-4f, bone.Name);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.9999 allows about 1.6 degrees.
            Assert.True(Quat.Dot(bone.Transform.Rotation, bone.Rotation) > 0.9999f, bone.Name);
        }
        Assert.True(_ragdoll.IsKinematic);
        Assert.Empty(ContactLog.Entries);
        // Animated bones against the ground, each other and their own mover: nothing the solver would push apart.
        Assert.Equal(0, PhysicsWorld.For(_host.World).PairTable.Pairs);
    }

    [Fact]
    public void Switched_to_dynamic_the_ragdoll_falls_in_one_piece_within_its_joint_limits()
    {
        _host.Advance();
        _ragdoll.IsKinematic = false;
        // A chain dropped exactly upright could come down standing on its foot; the sideways push
        // tips it over.
        _ragdoll.AddForce(new Vec3(0.5f, 0f, 0f), ForceMode.VelocityChange);
        _host.Advance();
        // Only the foot is near the ground yet; joined bones and their mover are never paired.
        Assert.Equal(1, PhysicsWorld.For(_host.World).PairTable.Pairs);
        _host.AdvanceSeconds(3f);

        Assert.False(_ragdoll.IsKinematic);
        Assert.True(_upper.Transform.Position.Y < 0.5f, $"the top bone lies low: {_upper.Transform.Position}");
        foreach (var (parent, child) in new[] { (_upper, _lower), (_lower, _foot) })
        {
            // The parent's lower end, where the child's pivot was placed when the chain was built.
            // A gap here means that the joint has pulled apart.
            var socket = parent.Transform.TransformPoint(new Vec3(0f, -0.5f, 0f));
            Assert.True(Vec3.Distance(socket, child.Transform.Position) < 0.05f, $"{child.Name} stays on its socket");
            // Angle between the two bones' long axes, which leaves out twist. Rounding can lift
            // the dot product just above 1, where Acos gives NaN and the comparison below would
            // fail, hence the clamp.
            var bend = MathF.Acos(Math.Clamp(Vec3.Dot(parent.Transform.Up, child.Transform.Up), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(bend < 45f, $"{child.Name} bends {bend}° against a 40° limit");
        }
        // Joined bones and the character's own capsule never collide with the bones; only the ground does.
        Assert.NotEmpty(ContactLog.Entries);
        Assert.All(ContactLog.Entries, e => Assert.EndsWith("collision ground", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_moved_into_the_one_it_was_joined_to_is_pushed_out_once_the_joint_is_gone()
    {
        var below = PhysicsScene.Body(PhysicsScene.Sphere("below", new Vec3(3f, 2f, 0f)));
        var above = PhysicsScene.Body(PhysicsScene.Sphere("above", new Vec3(3f, 4f, 0f)));
        // Without gravity, only the push between the overlapping spheres can part them after the
        // joint is gone.
        below.UseGravity = above.UseGravity = false;
        var joint = above.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = below;
        _host.Advance(5);

        // Leaves the centres 0.6 apart where two radii of 0.5 need 1.0. Joined bodies are not
        // paired, so the pair has to come back when the joint is disabled.
        above.Transform.Position = new Vec3(3f, 2.6f, 0f);
        joint.Enabled = false;
        _host.Advance(10);

        Assert.True(Vec3.Distance(above.Position, below.Position) > 0.9f, $"{above.Position} and {below.Position}");
    }

    /// <summary>Bones and mover of one character never touch; a ball that leaves the hand is no bone, and the mover pushes it out.</summary>
    [Fact]
    public void A_ball_let_go_inside_its_holders_mover_is_pushed_out_while_the_bones_stay_inside()
    {
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0.3f, 1.2f, 0f), radius: 0.1f));
        ball.UseGravity = false;
        // Under the upper bone the ball counts as part of the character, so it can stay 0.3 from
        // the mover's axis until it is let go.
        ball.Transform.SetParent(_upper.Transform, worldPositionStays: true);
        _host.Advance(5);

        ball.Transform.SetParent(null, worldPositionStays: true);
        _ragdoll.IsKinematic = false;
        _host.Advance(10);

        // Horizontal distance from the vertical line through the origin, where the character
        // stands; height is left out because the push is sideways.
        var fromAxis = new Vec2(ball.Position.X, ball.Position.Z).Length();
        Assert.True(fromAxis > 0.55f, $"the ball stays {fromAxis} m from the mover's axis");
        // The bones carry logs, so any touch with the mover would have written an entry ending in
        // its name.
        Assert.DoesNotContain(ContactLog.Entries, e => e.Contains("character", StringComparison.Ordinal));
    }

    /// <summary>A knee: the lower bone hangs from the held upper one on a hinge about x that bends 0 … 90° the right-handed way, which swings it back (−z).</summary>
    [Theory]
    [InlineData(8f, 0f, 20f, 95f)]
    [InlineData(-8f, 0f, -5f, 5f)]
    [InlineData(0f, 8f, -5f, 5f)]
    public void A_hinged_bone_bends_only_about_its_axis_and_within_its_bend_limits(float spinX, float spinZ, float lowest, float highest)
    {
        var knee = _lower.GetComponent<CharacterJoint>()!;
        knee.HingeAxis = Vec3.UnitX;
        (knee.LowBendLimit, knee.HighBendLimit) = (0f, 90f);
        // The upper bone stays kinematic and serves as a fixed thigh, while the foot is released
        // too and swings along on its own joint.
        _lower.IsKinematic = _foot.IsKinematic = false;
        _host.Advance(2);

        _lower.AngularVelocity = new Vec3(spinX, 0f, spinZ);
        var (least, most, sideways) = (float.MaxValue, float.MinValue, 0f);
        for (var i = 0; i < 40; i++)
        {
            _host.Advance();
            var down = -_lower.Transform.Up;
            // Zero when the bone hangs straight down, with down = (0, -1, 0), and 90 when it
            // points back, with down = (0, 0, -1). A negative result means that it bent forward.
            var bend = MathF.Atan2(-down.Z, -down.Y) * 180f / MathF.PI;
            (least, most, sideways) = (MathF.Min(least, bend), MathF.Max(most, bend), MathF.Max(sideways, MathF.Abs(down.X)));
        }

        // A spin of +8 about x must bend the knee visibly, yet stop near 90. The reverse spin and
        // the sideways one must leave it within 5 degrees of straight.
        Assert.InRange(most, lowest, highest);
        Assert.True(least > -5f, $"the knee bent {least}° the wrong way");
        // The x part of a unit vector is the sine of the sideways lean, so 0.09 allows about 5
        // degrees.
        Assert.True(sideways < 0.09f, $"the knee swung {sideways} m/m sideways");
    }

    [Fact]
    public void A_joint_without_a_body_of_its_own_is_reported()
    {
        var loose = new GameObject("loose");
        loose.AddComponent<CharacterJoint>().ConnectedBody = _upper;
        // Adding the joint does not throw; the missing Rigidbody is reported during the next
        // frame, with the object's name in the message.
        var error = Assert.Throws<CallbackException>(() => _host.Advance());
        Assert.Contains("'loose' needs an enabled Rigidbody", error.Message, StringComparison.Ordinal);
    }
}
