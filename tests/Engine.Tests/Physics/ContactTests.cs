/*
 * Tests which contact callbacks colliders send, to whom, in what order and on which step. Each
 * test builds its objects with PhysicsScene, attaches a ContactLog through Logged, advances the
 * host by frames and compares the text in ContactLog.Entries; ContactLog.Collisions keeps the
 * contact details for the tests that need them. Movement inside a step comes from the log's
 * OnFixedUpdate hook, movement between steps from the test body. In the expected lists both sides
 * of a pair appear only when both carry a log, and the collider enabled earlier comes first, so
 * creation order matters.
 */
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// With a 0.02 s frame each advanced frame runs one fixed step, as the expected logs show, so a
    /// hook that moves 0.1 per step covers 3 units in Advance(30).
    /// </summary>
    private readonly ManualHost _host = new(0.02f);

    public ContactTests()
    {
        // xUnit builds a new instance for each test, but these lists are static, so entries of an
        // earlier test would otherwise show up in the next one's expected log.
        ContactLog.Entries.Clear();
        ContactLog.Collisions.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the collider it was given so that calls can be nested or chained. A second call for
    /// the same GameObject would add a second log and double its entries.
    /// </summary>
    private static T Logged<T>(T collider) where T : Collider
    {
        collider.GameObject.AddComponent<ContactLog>();
        return collider;
    }

    [Fact]
    public void Triggers_arrive_on_the_physics_step_after_fixed_update_once_per_pair_in_enable_order()
    {
        // Enabled right to left, so that the order of delivery cannot come from positions.
        Logged(PhysicsScene.Box("c", new Vec3(6f, 0f, 0f), Vec3.One));
        Logged(PhysicsScene.Box("b", new Vec3(4f, 0f, 0f), Vec3.One));
        Logged(PhysicsScene.Box("a", new Vec3(2f, 0f, 0f), Vec3.One));
        // At x = 4 the 5-wide ball spans 1.5 to 6.5 and reaches all three boxes, while at x = 6 it
        // spans 3.5 to 8.5 and misses a, which ends at 2.5.
        var ball = Logged(PhysicsScene.Box("ball", new Vec3(4f, 10f, 0f), new Vec3(5f, 1f, 1f)));
        ball.IsTrigger = true;
        PhysicsScene.Body(ball, kinematic: true);
        var log = ball.GetComponent<ContactLog>()!;
        log.LogsFrames = true;
        var step = 0;
        log.OnFixedUpdate = () =>
        {
            // Counts fixed steps across both Advance calls, so steps 5 and 6 fall in the second
            // one. The hook runs before the step looks for contacts, so a move made here is
            // reported in the same step.
            step++;
            if (step == 2) ball.Transform.Position = new Vec3(4f, 0f, 0f);
            if (step == 5) ball.Transform.Position = new Vec3(40f, 0f, 0f);
            if (step == 6) ball.Transform.Position = new Vec3(6f, 0f, 0f);
        };

        _host.Advance(2);
        Assert.Equal(["FixedUpdate 1", "Update", "FixedUpdate 2",
            "c trigger ball", "ball trigger c", "b trigger ball", "ball trigger b", "a trigger ball", "ball trigger a",
            "Update"], ContactLog.Entries);

        ContactLog.Entries.Clear();
        _host.Advance(4); // still overlapping for two steps, then away, then back over c and b only
        Assert.Equal(["FixedUpdate 3", "Update", "FixedUpdate 4", "Update", "FixedUpdate 5", "Update", "FixedUpdate 6",
            "c trigger ball", "ball trigger c", "b trigger ball", "ball trigger b", "Update"], ContactLog.Entries);
    }

    [Fact]
    public void A_falling_body_reports_one_collision_to_each_side_with_the_contact_seen_from_each()
    {
        Logged(PhysicsScene.Ground());
        // The box is created after the ground, which puts the ground's record at index 0 of
        // Collisions and the box's at index 1.
        var box = Logged(PhysicsScene.Box("box", new Vec3(0f, 2f, 0f), Vec3.One));
        PhysicsScene.Body(box);

        _host.AdvanceSeconds(2f);

        Assert.Equal(["ground collision box", "box collision ground"], ContactLog.Entries);
        var (onGround, onBox) = (ContactLog.Collisions[0], ContactLog.Collisions[1]);
        Assert.Equal("box", onGround.Collider.Name);
        Assert.True(onGround.Normal.Y < -0.9f, $"the ground is pushed down, away from the box: {onGround.Normal}");
        Assert.True(onBox.Normal.Y > 0.9f, $"the box is pushed up: {onBox.Normal}");
        Assert.True(onBox.RelativeVelocity.Y < -3f, $"the box met the ground falling: {onBox.RelativeVelocity}");
        // Relative velocity is seen from the receiver, so the two sides must hold exact opposites,
        // just as their normals point opposite ways.
        Assert.Equal(-onBox.RelativeVelocity, onGround.RelativeVelocity);
        Assert.Equal(0f, onBox.Point.Y, 1);
        Assert.Same(box.AttachedRigidbody, onGround.Rigidbody);
        // The unit box rests with its centre half its height above the ground's top at y = 0.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void Both_sides_see_where_they_met_even_when_the_first_callback_moves_one_away()
    {
        var mover = Logged(new GameObject("mover").AddComponent<CharacterController>());
        var ball = Logged(PhysicsScene.Sphere("ball", new Vec3(0f, 4f, 0f)));
        PhysicsScene.Body(ball, kinematic: true);
        ball.GetComponent<ContactLog>()!.OnFixedUpdate = () => ball.Transform.Position += new Vec3(0f, -0.1f, 0f);
        var moved = false;
        // Both logs share this function, so whichever side is called first moves the mover. The
        // flag turns the second call into nothing; without it the mover would end at x = 100
        // instead of 50.
        void MoveAway()
        {
            if (moved) return;
            moved = true;
            mover.Move(new Vec3(50f, 0f, 0f));
        }
        mover.GetComponent<ContactLog>()!.OnCollision = MoveAway;
        ball.GetComponent<ContactLog>()!.OnCollision = MoveAway;

        _host.Advance(30);

        Assert.Equal(2, ContactLog.Collisions.Count);
        var (seenFirst, seenSecond) = (ContactLog.Collisions[0], ContactLog.Collisions[1]);
        // When the second side is called the mover is already 50 units away, so equal points and
        // opposite normals show that the contact was not worked out again between the two
        // callbacks.
        Assert.Equal(seenFirst.Point, seenSecond.Point);
        Assert.Equal(-seenFirst.Normal, seenSecond.Normal);
        Assert.Equal(0f, seenSecond.Point.X, 1);
        Assert.Equal(50f, mover.Transform.Position.X, 1);
    }

    [Fact]
    public void A_kinematic_body_reports_collisions_with_static_colliders_without_being_stopped()
    {
        Logged(PhysicsScene.Ground());
        var ball = Logged(PhysicsScene.Sphere("ball", new Vec3(0f, 3f, 0f)));
        PhysicsScene.Body(ball, kinematic: true);
        // Forty steps of 0.1 take the centre from y = 3 to about -1. The radius of 0.5 touches the
        // ground near step 25, and the overlap that lasts from then on must add no further
        // entries.
        ball.GetComponent<ContactLog>()!.OnFixedUpdate = () => ball.Transform.Position += new Vec3(0f, -0.1f, 0f);

        _host.Advance(40);

        Assert.Equal(["ground collision ball", "ball collision ground"], ContactLog.Entries);
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_thrown_ball_passes_through_what_its_trigger_meets_lands_on_its_solid_collider_and_rests_once_dynamic()
    {
        Logged(PhysicsScene.Ground());
        var opponent = new GameObject("opponent") { Tag = "Opponent" };
        opponent.Transform.Position = new Vec3(0f, 0f, 4f);
        opponent.AddComponent<CharacterController>();
        var ball = Logged(PhysicsScene.Sphere("ball", new Vec3(0f, 1f, 0f), 0.3f));
        ball.IsTrigger = true;
        // The object now has two spheres, a trigger of radius 0.3 and a solid one of 0.25, served
        // by one body and one log. That is why the opponent and the ground each appear once as a
        // trigger and once as a collision.
        ball.GameObject.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = PhysicsScene.Body(ball, kinematic: true);
        // After 24 steps the ball is near y = -0.2 and z = 9.6, still over the floor, which ends
        // at z = 10. The larger trigger reaches the ground at y = 0.3, a step before the solid
        // sphere does at 0.25.
        ball.GetComponent<ContactLog>()!.OnFixedUpdate = () => ball.Transform.Position += new Vec3(0f, -0.05f, 0.4f);

        _host.Advance(24);

        Assert.Equal(["ball trigger opponent", "ball collision opponent", "ground trigger ball", "ball trigger ground", "ground collision ball", "ball collision ground"], ContactLog.Entries);
        Assert.True(ball.Transform.Position.Z > 8f, "the opponent did not stop the ball");

        // The hook has to go before the body turns dynamic, or it would keep pushing the ball down
        // and forward on each step.
        ball.GetComponent<ContactLog>()!.OnFixedUpdate = null;
        body.IsKinematic = false;
        _host.Advance(100);
        // The last argument is a tolerance here, not a number of decimals. It tells the solid
        // radius of 0.25 from the trigger's 0.3, so a ball resting on its trigger would fail.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.02f);
    }

    // The ball jumps 3 units a step past a capsule 0.6 wide: no step ends with the two overlapping.
    [Theory]
    [InlineData(true, true, 0f, "ball trigger opponent")]
    [InlineData(true, false, 0f, "ball trigger opponent")]
    [InlineData(false, true, 0f, "ball collision opponent")]
    [InlineData(true, true, 1f, "")]
    public void A_ball_moved_far_in_one_step_meets_what_it_passed_through_once(bool trigger, bool kinematicBody, float offside, string expected)
    {
        var opponent = new GameObject("opponent");
        opponent.Transform.Position = new Vec3(offside, 0f, 4.5f);
        opponent.AddComponent<CharacterController>().Radius = 0.3f;
        var ball = Logged(PhysicsScene.Sphere("ball", new Vec3(0f, 1f, 0f), 0.2f));
        ball.IsTrigger = trigger;
        if (kinematicBody) PhysicsScene.Body(ball, kinematic: true);
        // The ball stops at z = 3, 6, 9 and 12, so the second step crosses the capsule at 4.2 to
        // 4.8. In the row with offside 1 the centres pass 1 apart, more than the radii 0.3 + 0.2,
        // and nothing may be logged.
        ball.GetComponent<ContactLog>()!.OnFixedUpdate = () => ball.Transform.Position += new Vec3(0f, 0f, 3f);

        _host.Advance(4);

        Assert.Equal(expected, string.Join(", ", ContactLog.Entries));
    }

    [Fact]
    public void A_collider_enabled_again_elsewhere_did_not_travel_there()
    {
        var opponent = new GameObject("opponent");
        opponent.Transform.Position = new Vec3(0f, 0f, 4.5f);
        opponent.AddComponent<CharacterController>().Radius = 0.3f;
        var ball = Logged(PhysicsScene.Sphere("ball", new Vec3(0f, 1f, 0f), 0.2f));
        ball.IsTrigger = true;
        // Gives the ball a step at z = 0 first. Without it there would be no earlier place from
        // which a sweep to z = 9 could cross the opponent at 4.5.
        _host.Advance();

        ball.GameObject.SetActive(false);
        ball.Transform.Position = new Vec3(0f, 1f, 9f);
        ball.GameObject.SetActive(true);
        _host.Advance(2);

        Assert.Empty(ContactLog.Entries);
    }

    [Fact]
    public void Scenery_meeting_scenery_is_no_collision_but_a_trigger_among_it_sees_each_piece()
    {
        Logged(PhysicsScene.Ground());
        Logged(PhysicsScene.Box("wall", new Vec3(0f, 1f, 0f), new Vec3(1f, 2f, 1f))); // standing on the ground
        // The gate spans y 0.75 to 1.25, so it cuts through the wall but stays clear of the
        // ground, and no entry pairs those two.
        var gate = Logged(PhysicsScene.Box("gate", new Vec3(0f, 1f, 0f), new Vec3(2f, 0.5f, 2f)));
        gate.IsTrigger = true;
        var mover = new GameObject("mover").AddComponent<CharacterController>();
        mover.GameObject.AddComponent<ContactLog>();
        mover.Transform.Position = new Vec3(3f, 0f, 0f);

        _host.Advance(2);
        // The full move would end at x = -2, beyond the wall. On its way the mover enters the
        // gate, which reaches out to x = 1, and that is the only meeting the second half adds.
        mover.Move(new Vec3(-5f, 0f, 0f)); // walks into the wall and stops there
        _host.Advance(2);

        Assert.Equal(["wall trigger gate", "gate trigger wall", "gate trigger mover", "mover trigger gate"], ContactLog.Entries);
    }

    [Fact]
    public void Colliders_never_touch_their_own_ancestors_or_descendants()
    {
        var player = Logged(PhysicsScene.Box("player", Vec3.Zero, new Vec3(1f, 2f, 1f)));
        // The ball's centre lies inside the player's box, so only the parent link set below can
        // keep this pair out of the log.
        var heldBall = Logged(PhysicsScene.Sphere("held", new Vec3(0f, 0.5f, 0f)));
        heldBall.IsTrigger = true;
        heldBall.Transform.SetParent(player.Transform);
        _host.Advance(3);
        Assert.Empty(ContactLog.Entries);

        // Let go and bring it back: now it is somebody else's ball.
        heldBall.Transform.SetParent(null);
        heldBall.Transform.Position = new Vec3(5f, 0f, 0f);
        // This step sees the two apart at x = 5, so that the return below counts as a new meeting
        // between unrelated objects.
        _host.Advance();
        heldBall.Transform.Position = new Vec3(0f, 0.5f, 0f);
        _host.Advance();
        Assert.Equal(["player trigger held", "held trigger player"], ContactLog.Entries);
    }

    [Fact]
    public void A_listener_added_to_a_collider_already_touching_hears_only_new_meetings()
    {
        var zone = PhysicsScene.Box("zone", Vec3.Zero, new Vec3(3f, 1f, 3f));
        zone.IsTrigger = true;
        var crate = PhysicsScene.Box("crate", Vec3.Zero, Vec3.One);
        PhysicsScene.Body(crate, kinematic: true);
        _host.Advance(2);

        Logged(crate);
        // The crate now spans x 0 to 1 within the zone's -1.5 to 1.5. Moving inside an existing
        // overlap must not make it look new to the listener just added.
        crate.Transform.Position = new Vec3(0.5f, 0f, 0f); // moves, still inside
        _host.Advance(2);
        Assert.Empty(ContactLog.Entries);

        crate.Transform.Position = new Vec3(10f, 0f, 0f);
        // A step with the crate outside ends the old meeting. The zone has no log yet, so the
        // return writes the crate's side alone.
        _host.Advance();
        crate.Transform.Position = Vec3.Zero;
        _host.Advance();
        Assert.Equal(["crate trigger zone"], ContactLog.Entries);

        // A collider that appears inside as the zone gets its listener is a new meeting all the same.
        ContactLog.Entries.Clear();
        Logged(zone);
        // This box spans x -1.35 to -0.85, inside the zone but clear of the crate, which starts at
        // -0.5. The crate was there before the zone's log, so it must not be listed.
        PhysicsScene.Box("late", new Vec3(-1.1f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f));
        _host.Advance();
        Assert.Equal(["zone trigger late"], ContactLog.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_moved_only_by_its_parent_meets_and_is_seen_where_the_parent_took_it(bool kinematic)
    {
        Logged(PhysicsScene.Box("post", new Vec3(5f, 0f, 0f), Vec3.One)).IsTrigger = true;
        var carrier = new GameObject("carrier");
        var carried = Logged(PhysicsScene.Box("carried", Vec3.Zero, Vec3.One));
        if (kinematic) PhysicsScene.Body(carried, kinematic: true);
        carried.Transform.SetParent(carrier.Transform);
        _host.Advance(2);
        Assert.Empty(ContactLog.Entries);

        // Only the parent's transform is written. The carried box must be found at x = 5 both as a
        // bare collider and with a kinematic body, which are the two theory rows.
        carrier.Transform.Position = new Vec3(5f, 0f, 0f);
        _host.Advance();
        Assert.Equal(["post trigger carried", "carried trigger post"], ContactLog.Entries);

        // The parent turns the box away again: it leaves the post, and a ray down its new place meets it.
        carrier.Transform.RotateAround(Vec3.Zero, Vec3.UnitY, 90f);
        _host.Advance();
        // The quarter turn about y takes (5, 0, 0) to (0, 0, -5), where this ray points down. The
        // full name is needed because plain Physics would bind to the namespace
        // Engine.Tests.Physics.
        Assert.True(Engine.Physics.Physics.Raycast(new Vec3(0f, 5f, -5f), -Vec3.UnitY, out var hit));
        Assert.Same(carried, hit.Collider);
    }

    [Fact]
    public void A_collider_disabled_by_a_contact_callback_hears_nothing_more_from_that_step()
    {
        var first = Logged(PhysicsScene.Box("first", Vec3.Zero, Vec3.One));
        first.IsTrigger = true;
        first.GameObject.AddComponent<DisableOnTrigger>();
        PhysicsScene.Body(Logged(PhysicsScene.Box("second", Vec3.Zero, Vec3.One)), kinematic: true);
        PhysicsScene.Body(Logged(PhysicsScene.Box("third", Vec3.Zero, Vec3.One)), kinematic: true);

        _host.Advance(2);

        // The first pair reaches "first" only, and its pair with "third" goes with it; the two solid boxes still meet.
        Assert.Equal(["first trigger second", "second collision third", "third collision second"], ContactLog.Entries);
    }

    /// <summary>
    /// Switches off the collider but leaves its GameObject and log running, so a later callback
    /// sent to "first" would still be written. Their absence from the list therefore comes from the
    /// physics step, not from a silenced log.
    /// </summary>
    private sealed class DisableOnTrigger : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }
}
