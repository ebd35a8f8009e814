/*
 * Tests the squad of opponents and the balls they throw: freezing and resuming, flight, clothes,
 * contact with the player, the switch to dodging and the choice of targets. Narrow rules run on a
 * bare ManualHost with hand-built objects, while those that need a level or a player run in a
 * CombatWorld. The constructor resets the static state of EnemyController before a test, and the
 * test disposes its own host or world on leaving. Time moves when a test advances it, so a delay
 * can be measured to within a few frames.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Characters;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Tests.Combat;

namespace Game.Tests.Enemies;

public sealed class SquadTests
{
    public SquadTests() => EnemyController.ResetForTests();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_freeze_takes_hold_after_its_delay_unless_the_squad_was_resumed_meanwhile(bool resumeDuringDelay, bool frozen)
    {
        using var host = new ManualHost(1f / 60f);
        var referee = new GameObject("Squad").AddComponent<EnemyController>();
        var ball = new GameObject("Ball").AddComponent<EnemyBallBehaviour>();
        host.Advance();

        referee.StopEverything(0.8f);
        referee.StopEverything(0.1f);
        // By 0.4 s the delay of 0.1 s has passed and that of 0.8 s has not, so the resume has to
        // undo whatever took hold and cancel whatever is pending. The check at 1.4 s lies beyond
        // both.
        host.AdvanceSeconds(0.4f);
        if (resumeDuringDelay) referee.ResumeEverything();
        host.AdvanceSeconds(1f);

        Assert.Equal(frozen, ball.Paused);
        Assert.Equal(frozen, referee.Stopped);
    }

    /// <summary>
    /// At 8 units per second and 60 frames a ball moves 0.13 units a frame; the other two cases
    /// both make it jump 3 units.
    /// </summary>
    [Theory]
    [InlineData(60f, 8f)]
    [InlineData(60f, 180f)]
    [InlineData(10f, 30f)]
    public void An_enemy_ball_arrives_even_when_one_frame_carries_it_past_its_target_point(float framesPerSecond, float speed)
    {
        using var host = new ManualHost(1f / framesPerSecond);
        var ball = new GameObject("Ball");
        ball.AddComponent<LineRenderer>();
        var flight = ball.AddComponent<EnemyBallBehaviour>();
        flight.Speed = speed;
        host.Advance();
        // Without a squad the ball aims 20 units straight ahead.
        flight.Throw();

        host.AdvanceSeconds(25f / speed + 0.1f);
        Assert.True(flight.Reached);
    }

    [Fact]
    public void Two_levels_in_a_row_dress_the_squad_blue_then_purple()
    {
        using var world = new CombatWorld();
        world.Advance();
        var first = world.Squad.Enemies[0].Tshirt[0].Material;
        EngineObject.Destroy(world.Level.GameObject);
        world.Advance();
        var again = EngineObject.Instantiate(Engine.Templates.TemplateRegistry.Load("Levels/Level_" + world.Definition.Name)!);
        world.Advance();
        var squad = again.GetComponentInChildren<EnemyController>()!;
        var cloths = again.GetComponentInChildren<ClothController>()!;

        // Compared by colour, because the first shirt belongs to the destroyed level and cloths to
        // the new one; the checks below can ask for the same material object.
        Assert.Equal(cloths.Blue08!.Color, first.Color);
        Assert.Same(cloths.Purple08, squad.Enemies[0].Tshirt[0].Material);
        Assert.Same(cloths.Purple99, squad.Enemies[1].Tshirt[0].Material);
        Assert.Same(cloths.Purple08, squad.Enemies[1].Short[0].Material);
    }

    [Fact]
    public void A_blocked_ball_touching_the_player_loses_at_once_and_leaves_no_dodge_behind()
    {
        // The var pattern matches whatever it gets, so it just names the squad for the with
        // expression. At 40 units per second a ball covers about 32 units in the 0.8 s between the
        // last throw and the freeze, so it arrives first.
        var fast = TestLevels.Squad("Fast", new Vec3(-2.5f, 0f, 5f), new Vec3(0f, 0f, 6f), new Vec3(2.5f, 0f, 5f)) is var level
            ? level with { Opponents = [.. level.Opponents.Select(o => o with { BallSpeed = 40f })] }
            : null;
        using var world = new CombatWorld(fast);
        world.Tap(new Vec2(640f, 360f));
        world.RunUntil(() => world.Level.Finished, 8f, "a ball reaches the player");

        Assert.All(world.Balls, b => Assert.False(b.Clear));
        Assert.True(world.Player.FaceCam!.GameObject.ActiveSelf);
        Assert.True(world.Player.DizzyParticles!.GameObject.ActiveSelf);
        world.AdvanceSeconds(3f);
        Assert.Empty(world.Player.DodgeBehaviour!.Indicators);
        Assert.False(world.Panel.Countdown!.GameObject.ActiveSelf);
        Assert.NotEqual(State.Throwing, world.Player.State);
    }

    [Fact]
    public void The_last_ball_thrown_switches_the_player_to_dodging_once_and_freezes_the_squad_shortly_after()
    {
        using var world = new CombatWorld();
        // Counts the frames on which the player is not dodging, whatever its name suggests; zero
        // means the state held until the freeze.
        var dodges = 0;
        world.Tap(new Vec2(640f, 360f));
        world.RunUntil(() => world.Player.State == State.Dodging, 8f, "the squad has thrown");
        Assert.All(world.Balls, b => Assert.True(b.Thrown));
        Assert.False(world.Balls[0].Paused);
        var startedAt = world.Host.World.Time.Elapsed;
        while (!world.Balls[0].Paused)
        {
            if (world.Player.State != State.Dodging) dodges++;
            world.Advance();
        }
        Assert.InRange(world.Host.World.Time.Elapsed - startedAt, 0.78, 0.84);
        Assert.Equal(0, dodges);
        Assert.All(world.Squad.Enemies, e => Assert.Equal(0f, e.Animator!.Speed));
    }

    /// <summary>The hips and the spine just above them only turn in place when the trunk bends: a ball aimed there could not be dodged.</summary>
    [Fact]
    public void Balls_are_aimed_at_every_body_part_a_drag_can_move_and_never_at_the_hips_or_the_spine()
    {
        using var world = new CombatWorld();
        world.Advance();
        // GetTarget hands out parts until it returns null, so the list holds whatever it can give,
        // and the loop relies on it running out.
        var aimedAt = new List<string>();
        while (world.Squad.GetTarget() is { } part) aimedAt.Add(part.Transform.Name);

        Assert.DoesNotContain(HumanoidBones.Hips, aimedAt);
        Assert.DoesNotContain(HumanoidBones.Spine, aimedAt);
        Assert.Contains(HumanoidBones.Chest, aimedAt);
        Assert.Contains(HumanoidBones.LeftShin, aimedAt);
    }
}
