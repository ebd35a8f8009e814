/*
 * Drives the player's and opponent's animators on a manual clock and checks what comes out: the
 * release event of a throw, the parameter names of each controller, and the state reached after a
 * trigger or flag. Each behaviour test builds a person in its own CharacterWorld, lets some frames
 * pass, sets a parameter, advances again and then reads the current state or the recorded calls.
 */
using Engine.Animation;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

public sealed class AnimationTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<HumanoidRole, string, string, float> Throws => new()
    {
        { HumanoidRole.Player, PlayerAnimation.Throwing, PlayerAnimation.ThrowBallEvent, PlayerAnimation.ThrowReleaseTime },
        { HumanoidRole.Opponent, OpponentAnimation.Throwing, OpponentAnimation.OutOfHandEvent, OpponentAnimation.ThrowReleaseTime },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_throw_raises_its_release_event_once_at_the_release_frame(HumanoidRole role, string trigger, string eventName, float release)
    {
        var person = _world.Build(role);
        // The recorder must sit on the animator's own object to be sent the clip events; for the
        // player that is the model below the root, not the root itself.
        var recorder = person.Animator.GameObject.AddComponent<EventRecorder>();
        _world.Host.Advance(10);

        var triggeredAt = _world.Host.World.Time.Elapsed;
        person.Animator.SetTrigger(trigger);
        _world.Host.AdvanceSeconds(4f);

        // Four seconds are played, so an event raised a second time in that span fails here too.
        var call = Assert.Single(recorder.Calls);
        Assert.Equal(eventName, call.Name);
        // Events are noticed only as a frame steps, so the call may come late, never early: 2.5
        // frames of 1/60 s allow about 0.042 s.
        Assert.InRange(call.Time - triggeredAt, release, release + 2.5 * CharacterWorld.FrameTime);
    }

    public static TheoryData<string, string[]> Parameters => new()
    {
        { "Player", [PlayerAnimation.Magnitude, PlayerAnimation.Ball, PlayerAnimation.Throwing, PlayerAnimation.Dance5, PlayerAnimation.Dance3, PlayerAnimation.Sad1] },
        { "Opponent", [OpponentAnimation.Magnitude, OpponentAnimation.Throwing] },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void The_controllers_carry_the_parameters_the_game_sets(string controller, string[] names)
    {
        var built = controller == "Player" ? PlayerAnimation.CreateController() : OpponentAnimation.CreateController();
        // The sequences are compared in order, so an added, missing or reordered parameter fails.
        Assert.Equal(names, built.Parameters.Select(p => p.Name));
    }

    public static TheoryData<string, string> PlayerTriggers => new()
    {
        { PlayerAnimation.Dance5, PlayerAnimation.Dance5State },
        { PlayerAnimation.Dance3, PlayerAnimation.Dance3State },
        { PlayerAnimation.Sad1, PlayerAnimation.Sad1State },
        { PlayerAnimation.Throwing, PlayerAnimation.ThrowingState },
    };

    [Theory]
    [MemberData(nameof(PlayerTriggers))]
    public void Each_player_trigger_plays_its_state_from_the_run(string trigger, string state)
    {
        var player = _world.Build(HumanoidRole.Player);
        player.Animator.GameObject.AddComponent<EventRecorder>();
        player.Animator.SetFloat(PlayerAnimation.Magnitude, 1f);
        _world.Host.Advance(30);

        player.Animator.SetTrigger(trigger);
        // Two frames suffice because the new state has to become current at once, not after a
        // blend has finished.
        _world.Host.Advance(2);

        Assert.Equal(state, player.Animator.CurrentState?.Name);
    }

    [Fact]
    public void The_ball_flag_switches_the_player_to_the_ball_in_hand_blend_and_back()
    {
        var animator = _world.Build(HumanoidRole.Player).Animator;
        _world.Host.Advance(5);

        animator.SetBool(PlayerAnimation.Ball, true);
        _world.Host.Advance(20);
        Assert.Equal(PlayerAnimation.BallLocomotionState, animator.CurrentState?.Name);

        animator.SetBool(PlayerAnimation.Ball, false);
        _world.Host.Advance(20);
        Assert.Equal(PlayerAnimation.LocomotionState, animator.CurrentState?.Name);
    }
}
