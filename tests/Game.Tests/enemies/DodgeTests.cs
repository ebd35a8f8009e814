/*
 * Drives a whole dodge in a simulated CombatWorld: the squad throws, the balls freeze, dragged
 * markers bend the player's limbs, and the lines turn clear or blocked. RunToDodge brings the
 * world to the frozen moment, DragMarker moves a limb, and Lines or MarkersInDanger reads the
 * outcome. xUnit builds a new instance of the class per test, so the _world field starts fresh and
 * Dispose ends it. The tests cover a dodge that is won, undone, lost on contact, decided from
 * outside or run out of time.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Tests.Combat;

namespace Game.Tests.Enemies;

/// <summary>
/// The dodge of the three-opponent test level with its seed: the balls aim at the left hand, the right
/// shin and the left thigh, whose markers are the left arm's, the right foot's and the left foot's.
/// </summary>
public sealed class DodgeTests : IDisposable
{
    private const int LeftArm = MarkerIndex.LeftArm;
    private const int LeftFoot = MarkerIndex.LeftFoot;
    private const int RightFoot = MarkerIndex.RightFoot;
    /// <summary>
    /// Offsets in screen pixels. An arm's marker stops after 90 of the 150, while a foot's may go
    /// five thirds as far, which is the full 150.
    /// </summary>
    private static readonly Vec2 Up = new(0f, 150f);
    private static readonly Vec2 Left = new(-150f, 0f);
    private static readonly Vec2 Right = new(150f, 0f);

    private readonly CombatWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// One letter per ball in the order of Balls: left hand, right shin, left thigh. Moving the
    /// left arm and the left foot clears the first and the third, which reads "grg"; the middle r
    /// waits for the right foot.
    /// </summary>
    private string Lines => string.Concat(_world.Balls.Select(b => b.Clear ? "g" : "r"));

    [Fact]
    public void The_balls_aim_at_different_body_parts_and_freeze_with_the_pose_while_the_markers_and_countdown_are_up()
    {
        _world.RunToDodge();
        Assert.Equal(_world.Balls.Count, _world.Balls.Select(b => b.Target).Distinct().Count());
        Assert.All(_world.Balls, b => Assert.True(b.Paused));
        Assert.Equal(0f, _world.Player.Animator!.Speed);
        Assert.Equal(_world.Player.DodgeBehaviour!.Limbs.Count, _world.Player.DodgeBehaviour.Indicators.Count);
        Assert.True(_world.Panel.Countdown!.Running);
        Assert.Equal("rrr", Lines);

        // The positions are copied to an array first, because a lazy query would read the balls
        // only at the comparison and agree with itself.
        var frozen = _world.Balls.Select(b => b.Transform.Position).ToArray();
        _world.AdvanceSeconds(1f);
        Assert.Equal(frozen, _world.Balls.Select(b => b.Transform.Position));
    }

    [Fact]
    public void The_markers_of_the_limbs_the_lines_strike_are_red_until_their_line_clears()
    {
        _world.RunToDodge();
        _world.Advance();
        Assert.Equal([LeftArm, LeftFoot, RightFoot], MarkersInDanger());
        var ring = Indicator(LeftArm).Ring!;
        Assert.Equal(Indicator(LeftArm).DangerColor, ring.Color);

        _world.DragMarker(LeftArm, Up);

        Assert.Equal([LeftFoot, RightFoot], MarkersInDanger());
        Assert.Equal(Indicator(LeftArm).RingColor, ring.Color);
    }

    /// <summary>
    /// Indexed by MarkerIndex and usable only while the markers are up, since the list is empty
    /// once the dodge is over.
    /// </summary>
    private DodgeIndicatorBehaviour Indicator(int index) => _world.Player.DodgeBehaviour!.Indicators[index].GetComponent<DodgeIndicatorBehaviour>()!;

    /// <summary>
    /// Walks the indices upwards, so an expected list has to name the markers in ascending index
    /// order, not in the order of the balls.
    /// </summary>
    private int[] MarkersInDanger() => [.. Enumerable.Range(0, _world.Player.DodgeBehaviour!.Indicators.Count).Where(i => Indicator(i).InDanger)];

    [Fact]
    public void Dragging_markers_bends_the_limbs_and_turns_the_lines_green_one_by_one_and_red_again_and_all_green_sends_the_balls_on_and_hands_over_the_ball()
    {
        _world.RunToDodge();
        var hand = _world.Player.DodgeBehaviour!.Limbs[LeftArm].Transform;
        var handBefore = hand.Position;

        _world.DragMarker(LeftArm, Up);
        Assert.True(Vec3.Distance(handBefore, hand.Position) > 0.2f, "the arm did not bend");
        Assert.Equal("grr", Lines);
        Assert.Equal(1, _world.Squad.ClearCount);

        // Back to where it was: the marker stopped on its circle, 90 pixels up.
        _world.DragMarker(LeftArm, new Vec2(0f, -90f));
        Assert.Equal("rrr", Lines);
        Assert.Equal(0, _world.Squad.ClearCount);

        _world.DragMarker(LeftArm, Up);
        _world.DragMarker(LeftFoot, Left);
        Assert.Equal("grg", Lines);
        Assert.False(_world.Squad.AllLinesClear);

        // Read before the last drag, so the comparison below also demands that the shown number
        // does not change during the frames of that drag.
        var secondsLeft = _world.Panel.Countdown!.TimerText!.Value;
        _world.DragMarker(RightFoot, Right);
        Assert.True(_world.Squad.AllLinesClear);
        // Once every line is clear the countdown stops, so a won dodge cannot run out.
        Assert.False(_world.Panel.Countdown!.Running);
        Assert.Equal(secondsLeft, _world.Panel.Countdown.TimerText!.Value);

        _world.Advance(3);
        // The markers stay while the balls fly past: the pose is still the player's to keep.
        Assert.NotEmpty(_world.Player.DodgeBehaviour.Indicators);
        Assert.All(_world.Balls, b => Assert.False(b.Paused));
        var circling = _world.Squad.RotatorCam!;
        Assert.Same(circling, _world.Brain.ActiveVirtualCamera);
        var camAt = circling.Transform.Position;
        _world.Advance(10);
        Assert.True(Vec3.Distance(camAt, circling.Transform.Position) > 0.1f, "the camera does not circle");

        _world.RunUntil(() => _world.Player.State == State.Throwing, 5f, "the throwing turn begins");
        // The count is read as soon as the state changes, so the turn may not begin while a ball
        // is still on its way.
        Assert.Equal(_world.Balls.Count, _world.Squad.ReachedBallCount);
        Assert.Empty(_world.Player.DodgeBehaviour.Indicators);
        Assert.False(_world.Level.Finished);
        Assert.True(_world.Ball.GameObject.ActiveSelf);
        _world.Advance(2);
        Assert.False(circling.GameObject.ActiveSelf);
        Assert.Same(_world.Squad.LevelCam, _world.Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Lines_cleared_under_a_finger_still_dragging_send_no_ball_on_until_the_finger_lifts()
    {
        _world.RunToDodge();
        _world.DragMarker(LeftArm, Up);
        _world.DragMarker(LeftFoot, Left);
        // The press point is kept because the later moves are absolute positions measured from it.
        // DragMarker is not used here, as the finger has to stay down between the steps.
        var foot = _world.Marker(RightFoot);
        _world.Pointer.PressAt(foot);
        _world.Advance();
        for (var i = 1; i <= 8; i++)
        {
            _world.Pointer.MoveTo(foot + Right * i / 8);
            _world.Advance();
        }
        // Ten more frames with the finger still down: if clear lines alone sent the balls on, it
        // would show by now.
        _world.Advance(10);
        Assert.True(_world.Squad.AllLinesClear);
        Assert.All(_world.Balls, b => Assert.True(b.Paused));
        Assert.True(_world.Panel.Countdown!.Running);

        // On past the clear pose and back into the line, still held: the dodge goes on.
        _world.Pointer.MoveTo(foot);
        _world.Advance(3);
        // The finger lifts with the right shin's line blocked again, so the release must be judged
        // by the lines at that moment and not by the clear pose passed earlier.
        _world.Pointer.Release();
        _world.Advance(10);
        Assert.Equal("grg", Lines);
        Assert.False(_world.Squad.AllLinesClear);
        Assert.All(_world.Balls, b => Assert.True(b.Paused));
        Assert.True(_world.Panel.Countdown!.Running);

        _world.DragMarker(RightFoot, Right);
        _world.Advance(3);
        Assert.All(_world.Balls, b => Assert.False(b.Paused));
        Assert.False(_world.Panel.Countdown!.Running);
    }

    [Fact]
    public void A_limb_bent_back_into_a_line_while_the_cleared_balls_fly_on_is_struck_and_loses()
    {
        _world.RunToDodge();
        _world.DragMarker(LeftArm, Up);
        _world.DragMarker(LeftFoot, Left);
        var foot = _world.Marker(RightFoot);
        _world.DragMarker(RightFoot, Right);
        _world.Advance(3);
        Assert.All(_world.Balls, b => Assert.False(b.Paused));

        _world.DragMarker(RightFoot, foot - _world.Marker(RightFoot), steps: 2);
        Assert.Equal("grg", Lines);
        _world.RunUntil(() => _world.Level.Finished, 3f, "the ball strikes the foot");
        Assert.True(_world.Player.DizzyParticles!.GameObject.ActiveSelf);
        _world.AdvanceSeconds(2f);
        Assert.NotEqual(State.Throwing, _world.Player.State);
        Assert.Empty(_world.Player.DodgeBehaviour!.Indicators);
    }

    [Fact]
    public void A_level_decided_while_the_cleared_balls_fly_on_gets_no_throwing_turn()
    {
        _world.RunToDodge();
        _world.DragMarker(LeftArm, Up);
        _world.DragMarker(LeftFoot, Left);
        _world.DragMarker(RightFoot, Right);
        Assert.True(_world.Squad.AllLinesClear);
        // The loss is decided from outside with no delay while the balls are still under way, so
        // their arrival finds the level already finished.
        _world.Level.Complete(false, 0f);

        _world.RunUntil(() => _world.Squad.ReachedBallCount == _world.Balls.Count, 5f, "the balls arrive");
        _world.Advance(10);
        Assert.Equal(State.Dodging, _world.Player.State);
        Assert.False(_world.Ball.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_countdown_lasts_its_seconds_at_any_frame_rate_and_running_out_loses_with_the_balls_frozen_and_their_lines_hidden(int framesPerSecond)
    {
        // A world of its own, because the field's world runs at the default frame time; everything
        // below has to read this one and not _world.
        using var world = new CombatWorld(frameTime: 1f / framesPerSecond);
        world.RunToDodge();
        var startedAt = world.Host.World.Time.RealtimeSinceStartup;
        world.RunUntil(() => !world.Panel.Countdown!.Running, 10f, "the countdown runs out");

        var lasted = world.Host.World.Time.RealtimeSinceStartup - startedAt;
        // The lower bound allows 0.05 s early. The upper one grows with the frame length, as the
        // end is noticed on a frame: 0.07 s late at 30 frames per second, about 0.03 s at 144.
        Assert.InRange(lasted, world.Definition.Dodge.CountdownSeconds - 0.05, world.Definition.Dodge.CountdownSeconds + 1.5 / framesPerSecond + 0.02);
        Assert.True(world.Level.Finished);
        Assert.All(world.Balls, b => Assert.True(b.Paused && !b.Line!.Enabled));
        Assert.Empty(world.Player.DodgeBehaviour!.Indicators);
        Assert.True(world.Player.FaceCam!.GameObject.ActiveSelf);
        Assert.Equal("0", world.Panel.Countdown!.TimerText!.Value);
    }

    [Fact]
    public void The_countdown_holds_while_the_game_is_paused_and_goes_on_when_it_resumes()
    {
        using var world = new CombatWorld();
        world.RunToDodge();
        var countdown = world.Panel.Countdown!;
        world.RunUntil(() => countdown.Running, 5f, "the countdown starts");
        var time = world.Host.World.Time;

        time.TimeScale = 0f;
        // One second more than the whole countdown: a timer driven by real time would have run out
        // here.
        world.AdvanceSeconds(world.Definition.Dodge.CountdownSeconds + 1f);
        Assert.True(countdown.Running);
        Assert.False(world.Level.Finished);

        time.TimeScale = 1f;
        world.RunUntil(() => !countdown.Running, world.Definition.Dodge.CountdownSeconds + 1f, "the countdown runs out after the pause");
        Assert.True(world.Level.Finished);
    }
}
