/*
 * Drives a CharacterController through a small scene of a ground and a wall and checks where it
 * ends up. The constructor builds a fresh scene for each test on a ManualHost, and Dispose tears
 * the host down. Some tests call Move directly and read the result at once; others add a Walker or
 * a moving body and let the host advance frames, so that Update and the physics run. Contacts are
 * observed through the static ContactLog.
 */
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the first
    /// scene objects are created.
    /// </summary>
    private readonly ManualHost _host = new(0.02f);
    private readonly CharacterController _mover;
    private readonly BoxCollider _ground;

    /// <summary>A capsule of radius 0.5 standing on the ground at the origin, a wall whose face is at x = 3.</summary>
    public CharacterControllerTests()
    {
        _ground = PhysicsScene.Ground();
        // The box is 1 wide around x = 3.5, so the capsule with its radius of 0.5 comes to rest at
        // x = 2.5.
        PhysicsScene.Box("wall", new Vec3(3.5f, 1f, 0f), new Vec3(1f, 2f, 10f));
        _mover = new GameObject("player").AddComponent<CharacterController>();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 1f)] // free
    [InlineData(5f, 2.5f)] // stopped by the wall
    [InlineData(50f, 2.5f)]
    public void A_move_stops_at_the_first_solid_collider(float distance, float expectedX)
    {
        var flags = _mover.Move(new Vec3(distance, 0f, 0f));
        Assert.Equal(expectedX, _mover.Transform.Position.X, 1);
        // Of the three distances only 1 stays short of the 2.5 units of free room, so the other
        // two must report a side hit.
        Assert.Equal(distance > 2f, (flags & CollisionFlags.Sides) != 0);
        Assert.True(_mover.IsGrounded);
    }

    /// <summary>A floor that is not turned is worked out directly; turned a quarter round it is the same floor, left to the library.</summary>
    [Theory]
    [InlineData(-0.2f)] // sunk into the floor
    [InlineData(0f)] // standing on it
    [InlineData(0.00005f)] // a hair above
    [InlineData(0.3f)] // clear of it
    public void A_capsule_over_a_plain_floor_ends_as_over_the_same_floor_turned(float height)
    {
        var plain = SettleAt(height);
        // The quarter turn leaves the floor's surface where it was but makes its rotation count,
        // so both ways of resolving the capsule can be compared at the same height.
        _ground.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        var turned = SettleAt(height);

        Assert.Equal(turned.Grounded, plain.Grounded);
        Assert.Equal(turned.Y, plain.Y, 3);
        Assert.Equal(height <= 0f, plain.Grounded);
    }

    /// <summary>
    /// Starts at x = -5, well clear of the wall. The move of zero length resolves any overlap with
    /// the floor and refreshes IsGrounded without adding travel of its own.
    /// </summary>
    private (float Y, bool Grounded) SettleAt(float height)
    {
        _mover.Transform.Position = new Vec3(-5f, height, 0f);
        _mover.Move(Vec3.Zero);
        return (_mover.Transform.Position.Y, _mover.IsGrounded);
    }

    [Fact]
    public void A_move_into_a_wall_slides_along_it()
    {
        // Only the part of the move that points into the wall is lost: x stops at 2.5 while z
        // still gets its full 3.
        _mover.Move(new Vec3(4f, 0f, 3f));
        Assert.Equal(2.5f, _mover.Transform.Position.X, 1);
        Assert.Equal(3f, _mover.Transform.Position.Z, 1);
        Assert.Equal(0f, _mover.Transform.Position.Y, 2);
    }

    [Fact]
    public void Moves_made_frame_by_frame_end_at_the_wall_and_stay_there()
    {
        _mover.GameObject.AddComponent<Walker>();
        _host.Advance(120); // 2 s at 3 units a second
        Assert.Equal(2.5f, _mover.Transform.Position.X, 1);
        // Two seconds of walking would cover 6 units, so the character has long been pushing
        // against the wall and its velocity must show no progress.
        Assert.Equal(0f, _mover.Velocity.X, 1);
    }

    [Fact]
    public void Triggers_and_the_characters_own_parts_do_not_block_it()
    {
        var gate = PhysicsScene.Box("gate", new Vec3(1.5f, 1f, 0f), new Vec3(0.2f, 2f, 2f));
        gate.IsTrigger = true;
        // The arm reaches from x = 0.3 to 0.9 and so overlaps the capsule from the start; as a
        // solid collider that was not a child it would be in the way.
        var arm = PhysicsScene.Box("arm", new Vec3(0.6f, 1f, 0f), new Vec3(0.6f, 0.2f, 0.2f));
        arm.Transform.SetParent(_mover.Transform);

        _mover.Move(new Vec3(2f, 0f, 0f));

        Assert.Equal(2f, _mover.Transform.Position.X, 2);
    }

    [Fact]
    public void A_rigid_body_on_the_character_leaves_the_capsule_to_its_moves()
    {
        _mover.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        _host.Advance();

        _mover.Move(new Vec3(5f, 0f, 0f));

        Assert.Equal(2.5f, _mover.Transform.Position.X, 1);
        Assert.Null(_mover.AttachedRigidbody);
    }

    [Fact]
    public void A_dynamic_body_bumps_into_the_character()
    {
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(-3f, 1f, 0f), 0.3f));
        ball.UseGravity = false;
        ball.Velocity = new Vec3(3f, 0f, 0f);
        _host.Advance(50);
        // The surfaces meet with the ball's centre at x = -0.8. Unhindered it would reach about
        // -0.5 in these 50 frames, so passing -0.7 means it went into the capsule.
        Assert.True(ball.Transform.Position.X < -0.7f, $"the ball stopped at the capsule: {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.1f)] // a step within the room the broadphase keeps around the capsule
    public void A_character_is_met_where_its_last_move_left_it_by_the_next_move_and_ray_of_the_frame(float step)
    {
        var second = new GameObject("second").AddComponent<CharacterController>();
        second.Transform.Position = new Vec3(-4f, 0f, 0f);

        _mover.Move(new Vec3(step, 0f, 0f));
        second.Move(new Vec3(5f, 0f, 0f));

        // Two radii of 0.5 keep the centres 1 apart, so the second character stops at step - 1,
        // for example at -2 after a step of -1. A stale position of the first one would shift
        // this.
        Assert.Equal(step - 1f, second.Transform.Position.X, 1);
        Assert.True(Engine.Physics.Physics.Raycast(new Vec3(step, 1f, -5f), Vec3.UnitZ, out var hit));
        Assert.Same(_mover, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 2);
    }

    [Fact]
    public void A_trigger_sees_a_character_walk_in_once()
    {
        // The log is static, so entries from earlier tests have to go first.
        ContactLog.Entries.Clear();
        var gate = PhysicsScene.Box("gate", new Vec3(1.5f, 1.2f, 0f), new Vec3(0.2f, 2f, 2f));
        gate.IsTrigger = true;
        gate.GameObject.AddComponent<ContactLog>();
        _host.Advance(5);
        _mover.GameObject.AddComponent<Walker>();

        _host.Advance(40);

        // The capsule reaches the gate at about x = 0.9 and still overlaps it at the end near x =
        // 2, yet only the entry may be logged, not the frames in between.
        Assert.Equal(["gate trigger player"], ContactLog.Entries);
    }

    [Fact]
    public void An_inactive_character_cannot_move()
    {
        _mover.Enabled = false;
        var error = Assert.Throws<InvalidOperationException>(() => _mover.Move(Vec3.UnitX));
        Assert.Contains("'player' is not active", error.Message, StringComparison.Ordinal);
    }

    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's time keeps the speed at 3 units a second whatever the frame
        /// length.
        /// </summary>
        protected override void Update() => GetComponent<CharacterController>()!.Move(new Vec3(3f, 0f, 0f) * GameObject.World.Time.DeltaTime);
    }
}
