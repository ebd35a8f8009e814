/*
 * Tests the player's throw and the flight of the ball in a small combat world with real frames,
 * pointer input and a squad of opponents. Most tests first bring the world to the throwing phase,
 * and the flight tests go on to ThrowStraight, which returns once the ball has left the hand. From
 * there they steer with the pointer or set the ball's rotation, which is its course, and run until
 * the level is decided. The outcome is read from the hit list, the player's animation and the face
 * camera.
 */
using Game.Content.Characters;
using Game.Tests.Combat;

namespace Game.Tests.Player;

public sealed class ThrowTests : IDisposable
{
    private static readonly Vec2 Centre = new(CombatWorld.Width / 2f, CombatWorld.Height / 2f);

    private readonly CombatWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_joystick_turns_the_player_while_pressed_and_the_ball_leaves_along_its_facing_at_the_release_frame_not_at_the_release()
    {
        _world.RunToThrowing();
        var player = _world.Player;
        var startedAt = player.Transform.Position;
        _world.Swipe(Centre, new Vec2(120f, 0f), holdFrames: 20);
        Assert.True(player.Transform.Forward.X > 0.3f, "the stick to the right did not turn the player right");
        Assert.True(Vec3.Distance(startedAt, player.Transform.Position) > 0.2f, "the stick did not move the player");
        Assert.False(_world.Ball.IsThrown);
        var releasedAt = _world.Host.World.Time.Elapsed;

        // Turned after the release, before the animation lets go: the ball goes the new way.
        player.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, -0.3f);
        // The wait is for the ball to leave, not for the release: the finger is already up and the
        // throw animation still has to reach its release frame.
        _world.RunUntil(() => _world.Ball.IsThrown, 2f, "the ball leaves the hand");
        Assert.InRange(_world.Host.World.Time.Elapsed - releasedAt, PlayerAnimation.ThrowReleaseTime - 0.05, PlayerAnimation.ThrowReleaseTime + 0.15);
        // Matches only if the direction is read at the release frame, because the rotation was
        // overwritten after the finger went up.
        Assert.True(Vec3.Dot(_world.Ball.Transform.Forward, player.Transform.Forward) > 0.999f);
        Assert.Same(_world.Player.ThrowBallBehaviour!.BallCam, _world.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_stick_barely_moved_neither_turns_nor_moves_the_player_and_a_decided_level_stops_it_even_with_the_stick_held()
    {
        _world.RunToThrowing();
        var player = _world.Player.Transform;
        _world.Pointer.PressAt(Centre);
        _world.Advance();
        // Past the event system's drag threshold first, then back close to the centre.
        _world.Pointer.MoveTo(Centre + new Vec2(12f, 0f));
        _world.Advance();
        _world.Pointer.MoveTo(Centre + new Vec2(5f, 0f));
        _world.Advance();
        // Taken once the stick rests near the centre, so movement from the larger pull before it
        // does not count.
        var (at, facing) = (player.Position, player.Rotation);
        _world.Advance(5);
        var stick = _world.Player.DynamicJoystick!.Horizontal;
        // A small but real deflection: the animator still receives it, while position and rotation
        // must stay exactly the same.
        Assert.InRange(stick, 0.01f, 0.099f);
        Assert.Equal(stick, _world.Player.Animator!.GetFloat(PlayerAnimation.Magnitude), 3);
        Assert.Equal(at, player.Position);
        Assert.Equal(facing, player.Rotation);

        // A full pull first proves that the player can move here; otherwise standing still after
        // the decision would prove nothing.
        _world.Pointer.MoveTo(Centre + new Vec2(0f, 200f));
        _world.Advance(5);
        Assert.NotEqual(at, player.Position);
        _world.Level.Complete(false, 0f);
        // One frame for the stop to take effect before the resting place is noted.
        _world.Advance();
        var stoppedAt = player.Position;
        _world.Advance(10);
        Assert.Equal(stoppedAt, player.Position);
    }

    [Fact]
    public void Holding_slows_the_ball_and_keeps_its_course_dragging_steers_it_and_letting_go_speeds_it_up_again()
    {
        ThrowStraight();
        var ball = _world.Ball;
        var definition = _world.Definition.Ball;
        Assert.Equal(definition.TravelSpeed, ball.CurrentTravelSpeed);
        var course = ball.Transform.Forward;

        _world.Pointer.PressAt(Centre);
        _world.Advance(3);
        // Holding changes the speed only; the course may change once the pointer moves.
        Assert.Equal(definition.SlowMotionSpeed, ball.CurrentTravelSpeed);
        Assert.True(Vec3.Dot(course, ball.Transform.Forward) > 0.9999f, "holding alone turned the ball");

        // Ten steps of 12 pixels, one per frame, so the ball gets a steady drag to the right
        // instead of a single jump.
        for (var i = 1; i <= 10; i++)
        {
            _world.Pointer.MoveTo(Centre + new Vec2(12f * i, 0f));
            _world.Advance();
        }
        Assert.True(ball.Transform.Forward.X > course.X + 0.05f, "dragging right did not turn the ball right");

        _world.Pointer.Release();
        _world.Advance(2);
        Assert.Equal(definition.TravelSpeed, ball.CurrentTravelSpeed);
    }

    [Fact]
    public void A_ball_at_one_opponent_knocks_the_squad_over_one_by_one_turning_to_the_nearest_standing_and_the_last_distinct_hit_wins()
    {
        ThrowStraight();
        // Aimed one unit above the opponent's origin, to meet the body rather than the ground at
        // its feet.
        AimAt(_world.Squad.Enemies[1].Transform.Position + Vec3.UnitY);
        // Held in slow motion, as a player lets it home in: at full speed it would circle the next one.
        _world.Pointer.PressAt(Centre);
        _world.RunUntil(() => _world.Level.Finished, 10f, "the level is decided");
        _world.Pointer.Release();

        Assert.Equal(_world.Squad.EnemyCount, _world.Ball.HitEnemies.Count);
        // A hit opponent is marked and its animator switched off, so the animation no longer
        // drives the body.
        Assert.All(_world.Squad.Enemies, e => Assert.True(e.Shooted && !e.Animator!.Enabled));
        Assert.Equal(PlayerAnimation.Dance3State, AfterTransition());
        Assert.False(_world.Player.FaceCam!.GameObject.ActiveSelf);
        var last = _world.Ball.HitEnemies[^1];
        // The ball camera ends on the look target of the opponent hit last, found by its child
        // index.
        Assert.Same(last.Transform.GetChild(HumanoidBuilder.LookTargetIndex), _world.Player.ThrowBallBehaviour!.BallCam!.LookAt);
    }

    [Fact]
    public void The_ground_touched_before_the_last_opponent_loses()
    {
        ThrowStraight();
        var ball = _world.Ball;
        // Steeply down and slightly forward, so the ball meets the ground before it can reach an
        // opponent.
        ball.Transform.Rotation = Engine.Scene.Transform.LookRotation(new Vec3(0f, -1f, 0.3f), Vec3.UnitY);
        _world.RunUntil(() => _world.Level.Finished, 2f, "the level is decided");

        Assert.Empty(ball.HitEnemies);
        Assert.Equal(PlayerAnimation.Sad1State, AfterTransition());
        Assert.True(_world.Player.FaceCam!.GameObject.ActiveSelf);
        // After the ground hit the ball's body is left to the physics.
        Assert.False(ball.Body!.IsKinematic);
    }

    [Fact]
    public void A_ball_flying_along_the_worlds_forward_axis_still_turns_toward_the_next_opponent()
    {
        ThrowStraight();
        // Checks the premise: the test means something only if the ball really flies along the
        // world's z axis.
        Assert.True(Vec3.Dot(_world.Ball.Transform.Forward, Vec3.UnitZ) > 0.9999f);
        var enemies = _world.Squad.Enemies;
        // Height is dropped so the opponents stand on the ground. The first is straight ahead at
        // 3; the second is 2 to the side and 5 further on, so the ball has to turn after the first
        // hit.
        var ball = _world.Ball.Transform.Position with { Y = 0f };
        Place(enemies[0], ball + new Vec3(0f, 0f, 3f));
        Place(enemies[1], ball + new Vec3(2f, 0f, 8f));
        Place(enemies[2], new Vec3(-5f, 0f, 8f));

        _world.Pointer.PressAt(Centre);
        // Also ends when the level is decided, so a ball that misses fails on the comparison below
        // with the actual hits.
        _world.RunUntil(() => _world.Ball.HitEnemies.Count == 2 || _world.Level.Finished, 6f, "a second hit");
        Assert.Equal([enemies[0], enemies[1]], _world.Ball.HitEnemies);
    }

    [Fact]
    public void An_opponent_passed_twice_counts_once_and_is_pushed_twice()
    {
        ThrowStraight();
        var ball = _world.Ball;
        ball.Transform.Rotation = Engine.Scene.Transform.LookRotation(Vec3.UnitX, Vec3.UnitY);
        var (twice, once) = (_world.Squad.Enemies[0], _world.Squad.Enemies[2]);
        var world = _world.Host.World;
        // The contacts are sent directly, without flying the ball, so their number and order are
        // exact: two for one opponent, one for the other.
        foreach (var enemy in (ReadOnlySpan<Game.Scripts.Behaviours.EnemyBehaviour>)[twice, twice, once])
            world.SendTriggerEnter(ball.GameObject, enemy.GetComponent<Engine.Physics.CharacterController>()!);
        Assert.Equal([twice, once], ball.HitEnemies);

        _world.Advance();
        // Two pushes should give about twice the momentum of one; the margin covers what one frame
        // of physics changes.
        Assert.InRange(Push(twice) / Push(once), 1.8f, 2.2f);
    }

    public static TheoryData<string, Vec3> WaysOut => new()
    {
        { "steered up, it never comes down", Vec3.UnitY },
        { "steered off the side of the court", Vec3.UnitX + 0.02f * Vec3.UnitY },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_ball_that_cannot_reach_the_ground_still_ends_the_level_as_lost(string way, Vec3 direction)
    {
        ThrowStraight();
        // The up vector is z here because one of the directions is straight up, and a look
        // rotation needs an up that is not parallel to it.
        _world.Ball.Transform.Rotation = Engine.Scene.Transform.LookRotation(direction, Vec3.UnitZ);
        _world.RunUntil(() => _world.Level.Finished, _world.Definition.Ball.MaxFlightSeconds + 1f, way);
        Assert.True(_world.Player.FaceCam!.GameObject.ActiveSelf, way);
    }

    /// <summary>Presses and lets go without moving the stick, so the player throws straight ahead, and waits for the ball to leave.</summary>
    private void ThrowStraight()
    {
        _world.RunToThrowing();
        _world.Tap(Centre);
        _world.RunUntil(() => _world.Ball.IsThrown, 2f, "the ball leaves the hand");
    }

    /// <summary>
    /// The patrol is switched off first, or the opponent would walk away from where it is put.
    /// </summary>
    private static void Place(Game.Scripts.Behaviours.EnemyBehaviour enemy, Vec3 at)
    {
        enemy.PatrolActive = false;
        enemy.Transform.Position = at;
    }

    /// <summary>The body's momentum along the push, in the world's x.</summary>
    private static float Push(Game.Scripts.Behaviours.EnemyBehaviour enemy) =>
        enemy.GetComponentsInChildren<Engine.Physics.Rigidbody>().Sum(b => b.Mass * b.Velocity.X);

    /// <summary>
    /// Turning the ball is enough to aim it, since it flies along its forward axis.
    /// </summary>
    private void AimAt(Vec3 point) =>
        _world.Ball.Transform.Rotation = Engine.Scene.Transform.LookRotation(point - _world.Ball.Transform.Position, Vec3.UnitY);

    /// <summary>
    /// Half a second at 60 frames a second lets the blend into the outcome animation finish; read
    /// sooner, the state could still be the previous one.
    /// </summary>
    private string? AfterTransition()
    {
        _world.Advance(30);
        return _world.Player.Animator!.CurrentState?.Name;
    }
}
