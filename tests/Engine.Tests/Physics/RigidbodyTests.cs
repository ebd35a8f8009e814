/*
 * Checks how rigid bodies move in the simulation and how their poses pass to and from their
 * transforms. Each test builds its bodies in a fresh host and runs frames of one physics step,
 * then compares positions and velocities with values worked out by hand. A dynamic body is driven
 * by forces and writes its transform; a kinematic one follows its transform and ignores pushes,
 * and several tests switch a body between the two. Movement that has to happen in step with
 * physics is made in FixedUpdate, through Pusher or a ContactLog callback.
 */
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// Frame and physics step have the same length, so Advance(50) runs 50 steps, which is one
    /// second.
    /// </summary>
    private const float Step = 0.02f;
    private readonly ManualHost _host = new(Step);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// High above any floor, without gravity or angular drag, so that its motion comes from what
    /// the test does to it.
    /// </summary>
    private static Rigidbody FloatingBody(float mass)
    {
        var body = PhysicsScene.Body(PhysicsScene.Sphere("body", new Vec3(0f, 10f, 0f)), mass: mass);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        return body;
    }

    [Fact]
    public void A_continuous_force_accelerates_by_force_over_mass()
    {
        var body = FloatingBody(mass: 2f);
        var pusher = body.GameObject.AddComponent<Pusher>();
        pusher.Force = new Vec3(4f, 0f, 0f);

        _host.Advance(50); // one second

        // v = F/m·t = 2 m/s, and the distance of constant acceleration, ½·a·t² = 1 m.
        Assert.Equal(2f, body.Velocity.X, 2);
        // One decimal leaves room for the error of integrating in steps instead of continuously.
        Assert.Equal(1f, body.Transform.Position.X, 1);
        Assert.Equal(10f, body.Transform.Position.Y, 3);
    }

    // An awake dynamic body keeps the library stepping, so the followed body's pose is the library's own integration of its turn.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_body_switched_to_dynamic_starts_from_rest_where_its_transform_is(bool movedBefore, bool movedAfter)
    {
        // This body hangs five units above the one under test and does not touch it.
        FloatingBody(mass: 1f).GameObject.AddComponent<Pusher>().Force = Vec3.UnitX;
        var body = PhysicsScene.Body(PhysicsScene.Sphere("bone", new Vec3(0f, 5f, 0f)), kinematic: true);
        body.UseGravity = false;
        var turn = Quat.Identity;
        for (var i = 0; i < 10; i++)
        {
            // 0.2 rad in a 0.02 s step is a spin of 10 rad/s, which the body must not keep once it
            // is dynamic.
            turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.2f) * turn;
            body.Transform.Rotation = turn;
            _host.Advance();
        }

        // Moving 0.5 units within one step would read as 25 units/s if the jump were taken for
        // motion, so the moved cases also check that it is not.
        var expected = movedBefore || movedAfter ? new Vec3(0.5f, 5f, 0f) : body.Transform.Position;
        if (movedBefore) body.Transform.Position = expected;
        body.IsKinematic = false;
        if (movedAfter) body.Transform.Position = expected;
        _host.Advance();

        Assert.True(Vec3.Distance(expected, body.Transform.Position) < 1e-4f, $"{body.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. One more
        // step of the old spin would add 0.2 rad and bring the dot product down to cos 0.1 =
        // 0.995, which fails.
        Assert.True(MathF.Abs(Quat.Dot(turn, body.Transform.Rotation)) > 0.9999f);
        Assert.True(body.Velocity.Length() < 1e-3f);
    }

    /// <summary>
    /// On 2 kg, an impulse of 4 gives 4 / 2 = 2 and a velocity change gives 4 whatever the mass. An
    /// acceleration of 100 over one step gives 100·0.02 = 2, and the same number as a force half of
    /// that.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 100f, 1f)] // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 100f, 2f)]
    public void A_single_push_changes_the_velocity_by_its_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        var body = FloatingBody(mass: 2f);
        body.AddForce(new Vec3(0f, 0f, amount), mode);
        // Ten steps show that a push is spent in the first one: a force of 100 N kept up for all
        // of them would give 10 m/s.
        _host.Advance(10);
        Assert.Equal(expectedSpeed, body.Velocity.Z, 3);
    }

    [Fact]
    public void A_body_out_of_play_with_its_object_leaves_nothing_behind_and_comes_back_as_one_body()
    {
        var ground = PhysicsScene.Ground();
        // A collider before the body and one after it, as objects built once and shown later have them.
        var body = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 5f, 0f)));
        body.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        _host.Advance(5);

        // No frame runs before the ray, so the body and both its colliders must leave the queries
        // at once for the ray to reach the ground.
        body.GameObject.SetActive(false);
        Assert.True(Engine.Physics.Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);

        body.GameObject.SetActive(true);
        _host.Advance(100);
        // The ball rests on its larger collider, of radius 0.5. The second, of radius 0.3 about
        // the same centre, does not reach the floor.
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        Assert.True(Engine.Physics.Physics.Raycast(new Vec3(0f, 10f, 0f), -Vec3.UnitY, out hit));
        Assert.Same(body, hit.Collider.AttachedRigidbody);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_falls_once_switched_to_dynamic()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 5f, 0f)), kinematic: true);
        body.AddForce(Vec3.UnitX * 100f, ForceMode.Impulse); // kinematic bodies are not pushed
        _host.Advance(25);
        Assert.Equal(new Vec3(0f, 5f, 0f), body.Transform.Position);

        // A kinematic body takes its pose from the transform at the next step, so body.Position is
        // compared after one frame.
        body.Transform.Position = new Vec3(1f, 4f, 0f);
        _host.Advance();
        Assert.Equal(new Vec3(1f, 4f, 0f), body.Position);

        body.IsKinematic = false;
        _host.Advance(10);
        Assert.True(body.Transform.Position.Y < 3.9f, "a dynamic body falls and its transform follows");
        Assert.Equal(1f, body.Transform.Position.X, 3);

        _host.AdvanceSeconds(2f);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);

        // Once kinematic again, the body must stay where its transform is put: the exact
        // comparison fails if gravity or leftover velocity moves it at all.
        body.IsKinematic = true;
        body.Transform.Position = new Vec3(1f, 3f, 0f);
        _host.Advance(10);
        Assert.Equal(new Vec3(1f, 3f, 0f), body.Transform.Position);
    }

    /// <summary>Only pairs the solver could push apart are kept, so a body's pairs change with its motion type.</summary>
    [Fact]
    public void A_kinematic_body_on_the_floor_switched_to_dynamic_rests_on_it_from_the_first_step()
    {
        PhysicsScene.Ground();
        var body = PhysicsScene.Body(PhysicsScene.Sphere("bone", new Vec3(0f, 0.5f, 0f)), kinematic: true);
        var physics = PhysicsWorld.For(_host.World);
        _host.Advance(5);
        // Neither the kinematic ball nor the static floor can be pushed, so their touching makes
        // no pair.
        Assert.Equal(0, physics.PairTable.Pairs);

        body.IsKinematic = false;
        for (var i = 0; i < 30; i++)
        {
            _host.Advance();
            // Checked after every step, because a pair made one step late would let the ball sink
            // or jump briefly and then settle again.
            Assert.InRange(body.Transform.Position.Y, 0.49f, 0.51f);
        }
        Assert.Equal(1, physics.PairTable.Pairs);
        _host.AdvanceSeconds(3f);
        Assert.InRange(body.Transform.Position.Y, 0.49f, 0.51f);

        // The pair has to go again with the switch back, within one step.
        body.IsKinematic = true;
        _host.Advance();
        Assert.Equal(0, physics.PairTable.Pairs);
    }

    /// <summary>
    /// Run with and without an awake dynamic body, since the kinematic body's velocity must come
    /// out the same whether or not something else keeps the simulation busy.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_turned_by_its_transform_spins_at_the_rate_it_turns(bool dynamicBodyAwake)
    {
        if (dynamicBodyAwake) FloatingBody(mass: 1f).Velocity = new Vec3(0.5f, 0f, 0f);
        var paddle = PhysicsScene.Body(PhysicsScene.Box("paddle", new Vec3(5f, 0f, 0f), new Vec3(2f, 0.2f, 0.2f)), kinematic: true);
        // Two degrees in every 0.02 s step make 100 degrees per second, which is compared after
        // converting from radians.
        paddle.GameObject.AddComponent<ContactLog>().OnFixedUpdate = () => paddle.Transform.Rotate(new Vec3(0f, 2f, 0f));

        _host.Advance(10);

        var degreesPerSecond = paddle.AngularVelocity.Y * 180f / MathF.PI;
        Assert.Equal(2f / Step, degreesPerSecond, 1f);
        Assert.Equal(0f, paddle.AngularVelocity.X, 3);
        Assert.True(Quat.Dot(paddle.Rotation, paddle.Transform.Rotation) > 0.99999f, $"the body turned with its transform: {paddle.Rotation} {paddle.Transform.Rotation}");
    }

    [Fact]
    public void A_kinematic_body_pushes_dynamic_ones_out_of_its_way()
    {
        var pusher = PhysicsScene.Body(PhysicsScene.Box("pusher", new Vec3(-2f, 10f, 0f), Vec3.One), kinematic: true);
        var ball = FloatingBody(mass: 1f);
        // 0.05 per step is 2.5 units/s. The box's face and the ball's side each lie 0.5 from their
        // centres, so they meet when the pusher reaches x = -1, after 20 steps. From then on the
        // ball must stay about 1 ahead, at close to the pusher's speed.
        pusher.GameObject.AddComponent<ContactLog>().OnFixedUpdate = () => pusher.Transform.Position += new Vec3(0.05f, 0f, 0f);

        _host.Advance(50);

        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"ball at {ball.Transform.Position}, pusher at {pusher.Transform.Position}");
        Assert.True(ball.Velocity.X > 2f);
    }

    /// <summary>
    /// Two rest times show that the setting decides. For 0.25 s the ball is still awake after 0.125
    /// s and asleep by 0.325 s; the extra 0.2 s allows for settling.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void A_body_at_rest_falls_asleep_after_its_rest_time(float restTime)
    {
        PhysicsScene.Ground();
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 0.5f, 0f)));
        ball.RestBeforeSleep = restTime;

        _host.AdvanceSeconds(restTime * 0.5f);
        Assert.False(ball.IsSleeping);
        _host.AdvanceSeconds(restTime * 0.5f + 0.2f);
        Assert.True(ball.IsSleeping);
    }

    [Fact]
    public void A_kinematic_body_moving_into_a_sleeping_one_wakes_and_pushes_it()
    {
        PhysicsScene.Ground();
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 0.5f, 0f)));
        var pusher = PhysicsScene.Body(PhysicsScene.Box("pusher", new Vec3(-3f, 0.5f, 0f), Vec3.One), kinematic: true);
        // Three seconds let the ball fall asleep while the pusher stands clear of it.
        _host.Advance(150);
        Assert.True(ball.IsSleeping);

        pusher.GameObject.AddComponent<ContactLog>().OnFixedUpdate = () => pusher.Transform.Position += new Vec3(0.05f, 0f, 0f);
        // The pusher travels 80·0.05 = 4 units and ends at x = 1, beyond where the ball slept, so
        // a ball that did not wake would be left behind it and fail the check.
        _host.Advance(80);

        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"ball at {ball.Transform.Position}, pusher at {pusher.Transform.Position}");
    }

    [Fact]
    public void Move_position_carries_a_kinematic_body_there_during_the_next_step()
    {
        var body = PhysicsScene.Body(PhysicsScene.Box("lift", Vec3.Zero, Vec3.One), kinematic: true);
        _host.Advance();
        body.MovePosition(new Vec3(0f, 1f, 0f));
        body.MoveRotation(Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f));
        // The move is only noted until the next step; setting the transform directly would have
        // shown at once.
        Assert.Equal(Vec3.Zero, body.Transform.Position);

        _host.Advance();

        Assert.True(Vec3.Distance(new Vec3(0f, 1f, 0f), body.Transform.Position) < 1e-4f, $"{body.Transform.Position}");
        // For a turn about Y the quaternion's Y part is the sine of half the angle, so twice its
        // arcsine gives the 0.5 rad back.
        Assert.Equal(0.5f, 2f * MathF.Asin(body.Transform.Rotation.Y), 3);
        Assert.Equal(50f, body.Velocity.Y, 1); // one unit in one 0.02 s step
    }

    [Fact]
    public void Game_code_moving_a_dynamic_body_moves_it_in_the_simulation()
    {
        var body = FloatingBody(mass: 1f);
        body.Velocity = new Vec3(1f, 0f, 0f);
        _host.Advance();
        body.Transform.Position = new Vec3(-5f, 10f, 0f);
        _host.Advance();
        // The body starts from its new place and moves one step on at its old velocity: -5 +
        // 1·0.02. The jump itself adds nothing to the velocity.
        Assert.Equal(-5f + Step, body.Position.X, 3);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    /// <summary>
    /// Zero mass, a NaN force and a negative radius are refused by the member that receives them,
    /// before any step runs.
    /// </summary>
    [Fact]
    public void Bad_settings_are_refused_with_a_reason()
    {
        var body = FloatingBody(mass: 1f);
        Assert.Contains("positive", Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(new Vec3(float.NaN)));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.GetComponent<SphereCollider>()!.Radius = -1f);
    }

    [Fact]
    public void Clones_of_a_template_are_simulated_each_on_its_own()
    {
        var template = new GameObject("ball", World.CreateTemplateWorld());
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        template.AddComponent<Rigidbody>().UseGravity = false;

        // Instantiate copies the components and their settings. Opposite velocities over one
        // second then take the clones from ±3 to ±4, which fails if they share a body.
        var left = EngineObject.Instantiate(template, new Vec3(-3f, 0f, 0f), Quat.Identity);
        var right = EngineObject.Instantiate(template, new Vec3(3f, 0f, 0f), Quat.Identity);
        left.GetComponent<Rigidbody>()!.Velocity = new Vec3(-1f, 0f, 0f);
        right.GetComponent<Rigidbody>()!.Velocity = new Vec3(1f, 0f, 0f);
        _host.Advance(50);

        Assert.Equal(-4f, left.Transform.Position.X, 1);
        Assert.Equal(4f, right.Transform.Position.X, 1);
        Assert.Equal(0.25f, right.GetComponent<SphereCollider>()!.Radius);
    }

    private sealed class Pusher : Behaviour
    {
        public Vec3 Force { get; set; }

        /// <summary>
        /// AddForce lasts for one step, so a steady push has to be given again in each FixedUpdate.
        /// The object must also carry a Rigidbody.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force);
    }
}
