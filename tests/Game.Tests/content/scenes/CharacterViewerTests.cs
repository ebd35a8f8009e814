/*
 * Runs the character viewer frame by frame and checks its three exhibits: the clip tours, the
 * figure that falls and stands up again, and the limb that follows a dragged marker. The
 * constructor builds the scene in the host's world and advances three frames, so each test starts
 * 0.05 s in. Time moves only when a test advances the host, which makes the timings repeatable.
 */
using Engine.Animation;
using Engine.Frame;
using Engine.IK;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Characters;
using Game.Content.Scenes;

namespace Game.Tests.Content.Scenes;

/// <summary>The character viewer run headless on the manual clock.</summary>
public sealed class CharacterViewerTests : IDisposable
{
    private readonly ManualHost _host = new(1f / 60f);

    public CharacterViewerTests()
    {
        // The screen size is set before the scene is built; the drag test later turns world
        // positions into pixels of this screen.
        Screen.SetSize(1280, 720);
        CharacterViewer.Build(_host.World);
        _host.Advance(3);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string[]> Tours => new()
    {
        { "Player", [PlayerAnimation.LocomotionState, PlayerAnimation.BallLocomotionState, PlayerAnimation.ThrowingState, PlayerAnimation.Dance5State, PlayerAnimation.Dance3State, PlayerAnimation.Sad1State] },
        { "Opponent", [OpponentAnimation.LocomotionState, OpponentAnimation.ThrowingState] },
    };

    [Theory]
    [MemberData(nameof(Tours))]
    public void A_tour_plays_every_state_and_lets_the_ball_go_once_a_round(string who, string[] states)
    {
        var tour = _host.World.FindObjectsOfType<ClipTour>().Single(t => t.Caption == who);
        var animator = tour.GetComponent<Animator>()!;
        var seen = new HashSet<string>();
        var round = tour.Steps.Sum(s => s.Seconds);

        // Runs for the summed length of the steps. As three frames have already passed, it ends
        // just inside the next round, and the ball must still have been released only once.
        for (var t = 0f; t < round; t += _host.FrameTime)
        {
            _host.Advance();
            seen.Add(animator.CurrentState!.Name);
        }

        Assert.Equal(states.Order(), seen.Order());
        Assert.Equal(1, tour.Releases);
        Assert.Contains(who, tour.Label!.Value);
    }

    [Fact]
    public void The_knocked_out_figure_falls_lies_still_and_stands_up_where_it_stood()
    {
        var drop = _host.World.FindObjectOfType<RagdollDrop>()!;
        var hips = drop.Transform.Find(HumanoidBones.Hips)!;
        // Taken while the figure still stands, as the place it must return to.
        var standing = hips.Position;

        // Stops 0.2 s before the lying time is over, or 0.15 s counting the constructor's frames,
        // so the figure is surely still down.
        _host.AdvanceSeconds(RagdollDrop.StandSeconds + RagdollDrop.LieSeconds - 0.2f);
        Assert.True(drop.IsDown);
        Assert.True(hips.Position.Y < 0.5f, $"the hips lie at {hips.Position}");

        // Covers the remaining 0.2 s and the rise, with 0.1 s to spare.
        _host.AdvanceSeconds(0.2f + RagdollDrop.RiseSeconds + 0.1f);
        Assert.False(drop.IsDown);
        Assert.True(Vec3.Distance(standing, hips.Position) < 0.05f, $"the hips stand at {hips.Position}, not {standing}");
    }

    [Fact]
    public void Dragging_a_marker_brings_the_limb_after_it()
    {
        // Single also requires that the scene has exactly one enabled arm limb.
        var limb = _host.World.FindObjectsOfType<IKLimb>().Single(l => l.Enabled && l.Type == BodyPart.Arm);
        var marker = limb.Target!;
        var finger = new ScriptedPointer(_host.World);
        var goal = marker.Position + new Vec3(0.15f, -0.3f, 0f);

        finger.PressAt(ScreenPoint(marker.Position));
        // The press needs a frame of its own, so that the drag starts on the marker before the
        // pointer moves away.
        _host.Advance();
        Assert.True(marker.GetComponent<DragTarget>()!.IsDragging);
        finger.MoveTo(ScreenPoint(goal));
        _host.Advance();

        // Compares the wrist with where the marker really went, not with the goal, so only the
        // limb's following is measured.
        Assert.True(Vec3.Distance(marker.Position, limb.Transform.Position) < 0.03f, $"the wrist is at {limb.Transform.Position}, the marker at {marker.Position}");
        finger.Release();
    }

    /// <summary>
    /// Projects through the main camera and drops the depth, since a pointer has only X and Y.
    /// </summary>
    private static Vec2 ScreenPoint(Vec3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vec2(screen.X, screen.Y);
    }
}
