/*
 * Plays the demo scene without a window and checks its figures: the dummy that falls when clicked,
 * the runner on its track, the camera switching and the arm that follows a marker. The constructor
 * builds a fresh world for each test, and a test then feeds the pointer or keys and advances the
 * host, because input takes effect only when a frame runs. World positions are turned into pointer
 * positions through the main camera, so the tests aim at what is on screen.
 */
using Dodgeball.Demos;
using Engine.Animation;
using Engine.Cameras;
using Engine.Frame;
using Engine.IK;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Content.Demos;

namespace Dodgeball.Tests.Demos;

/// <summary>The demo scene's moving figures, driven headless by a scripted finger and keys on the manual clock.</summary>
public sealed class DemoFiguresTests : IDisposable
{
    private readonly ManualHost _host;
    private readonly ScriptedPointer _finger;

    public DemoFiguresTests()
    {
        // The size is process-wide and is set before the scene is built, so that the camera
        // projects to the same pixels whichever test ran before.
        Screen.SetSize(1280, 720);
        _host = new ManualHost(1f / 60f);
        DemoScene.Build(_host.World);
        // A few physics steps, so that the bodies stand where ray casts see them.
        _host.Advance(5);
        _finger = new ScriptedPointer(_host.World);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clicking_the_dummy_knocks_it_down_with_sparks_and_it_stands_up_again_later()
    {
        var (ragdoll, pelvis, chest) = Dummy();
        var standing = pelvis.Position;
        var sparks = Find<KnockDown>().Sparks!;
        // Half a second at 60 frames a second, to show that no sparks fly before the strike.
        _host.Advance(30);
        Assert.Equal(0, sparks.ParticleCount);

        // The offset is in the chest's own space, so the aim stays on the body however the bone is
        // turned.
        _finger.Tap(ScreenPoint(chest.TransformPoint(new Vec3(0f, 0.15f, 0f))));
        _host.Advance();

        Assert.All(ragdoll.Bodies, body => Assert.False(body.IsKinematic, $"{body.Name} is still kinematic"));
        Assert.True(sparks.ParticleCount > 0, "no sparks where the dummy was struck");
        _host.AdvanceSeconds(1.5f);
        Assert.True(pelvis.Position.Y < standing.Y - 0.4f, $"the pelvis has not fallen: {pelvis.Position}");

        // The 1.5 seconds already spent falling come on top of this wait, which leaves a margin
        // after the dummy has lain and risen.
        _host.AdvanceSeconds(KnockDown.LieSeconds + KnockDown.RiseSeconds);
        Assert.True(ragdoll.IsKinematic);
        Assert.True(Find<KnockDown>().IsStanding);
        Assert.True(Vec3.Distance(standing, pelvis.Position) < 1e-3f, $"the pelvis stands at {pelvis.Position}, not {standing}");
    }

    [Fact]
    public void Clicks_beside_the_dummy_or_on_UI_over_it_leave_it_standing()
    {
        var (ragdoll, pelvis, chest) = Dummy();
        var standing = pelvis.Position;
        var onChest = ScreenPoint(chest.TransformPoint(new Vec3(0f, 0.15f, 0f)));

        // The first tap gets a frame of its own before the second one is queued. It lands on the
        // court, beside the dummy.
        _finger.Tap(ScreenPoint(DemoScene.CourtProbe));
        _host.Advance();
        // The cover lies exactly over the point that would otherwise knock the dummy down, so only
        // the UI can be what stops the second tap.
        Cover(onChest);
        _finger.Tap(onChest);
        _host.Advance(30);

        Assert.True(ragdoll.IsKinematic);
        Assert.True(Vec3.Distance(standing, pelvis.Position) < 1e-4f);
    }

    [Fact]
    public void The_runner_sets_off_into_the_run_state_and_keeps_to_its_track()
    {
        var runner = Find<LoopRunner>();
        var animator = runner.GetComponent<Animator>()!;

        _host.AdvanceSeconds(2f);

        Assert.Equal(RunnerAnimation.RunState, animator.CurrentState?.Name);
        Assert.True(animator.GetFloat(RunnerAnimation.Magnitude) > 0.9f, $"Magnitude is {animator.GetFloat(RunnerAnimation.Magnitude)}");
        Assert.True(runner.Distance > 3f, $"the runner covered only {runner.Distance} m");
        // The track is asked for the point at the distance the runner reports, so this checks that
        // position and distance agree, wherever the runner has got to.
        var onTrack = runner.Track.At(runner.Distance).Point;
        Assert.True(Vec3.Distance(onTrack, runner.Transform.Position) < 0.01f, $"the runner is at {runner.Transform.Position}, the track at {onTrack}");
    }

    [Fact]
    public void The_brain_blends_to_the_follow_camera_in_its_turn_and_back_to_the_overview_on_the_switch_key()
    {
        var brain = Find<CameraBrain>();
        var follow = Find<CameraCycle>().Follow!;
        var overview = brain.ActiveVirtualCamera!;
        var camera = brain.Transform;
        Assert.NotSame(follow, overview);

        while (!ReferenceEquals(brain.ActiveVirtualCamera, follow) && _host.World.Time.Elapsed < 2f * CameraCycle.OverviewSeconds) _host.Advance();
        // The loop above gives up after twice OverviewSeconds, so a switch that never comes fails
        // here instead of hanging the run.
        Assert.Same(follow, brain.ActiveVirtualCamera);
        // The tolerance of 0.1 seconds is about six frames.
        Assert.InRange(_host.World.Time.Elapsed, CameraCycle.OverviewSeconds, CameraCycle.OverviewSeconds + 0.1);

        _host.AdvanceSeconds(RunnerDemo.BlendSeconds / 2f);
        Assert.True(brain.IsBlending);
        // Being more than a metre from both rigs shows that the camera is truly between them and
        // has not cut to either.
        Assert.True(Vec3.Distance(camera.Position, follow.Transform.Position) > 1f, "the camera is already at the follow rig halfway through the blend");
        Assert.True(Vec3.Distance(camera.Position, overview.Transform.Position) > 1f, "the camera has not left the overview halfway through the blend");

        // The extra 0.05 seconds are three frames, so that rounding to whole frames cannot leave
        // the blend just short of its end.
        _host.AdvanceSeconds(RunnerDemo.BlendSeconds / 2f + 0.05f);
        Assert.False(brain.IsBlending);
        Assert.True(Vec3.Distance(camera.Position, follow.Transform.Position) < 1e-3f);

        PressKey(CameraCycle.SwitchKey);
        // Only the choice of camera is checked; the blend back may still be running.
        Assert.Same(overview, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Dragging_the_marker_moves_it_under_the_pointer_and_the_arm_reaches_it()
    {
        var limb = Find<IKLimb>();
        var marker = limb.Target!;
        var drag = marker.GetComponent<DragTarget>()!;
        var shoulder = limb.Joints[0].Position;
        // Up and to the left of the shoulder, within the arm's reach, on the marker's upright plane.
        var goal = new Vec3(shoulder.X - 0.5f, shoulder.Y + 1.1f, marker.Position.Z);

        // The press needs its own frame, because the drag has to begin on the marker before the
        // pointer leaves it.
        _finger.PressAt(ScreenPoint(marker.Position));
        _host.Advance();
        Assert.True(drag.IsDragging);
        _finger.MoveTo(ScreenPoint(goal));
        _host.Advance();

        Assert.True(Vec3.Distance(goal, marker.Position) < 0.01f, $"the marker is at {marker.Position}, the pointer over {goal}");
        // The last joint is the fingertip. It must be within 2 cm of the marker in the same frame
        // that moved the marker, so the arm may not lag a frame behind.
        Assert.True(Vec3.Distance(marker.Position, limb.Joints[^1].Position) < 0.02f, $"the fingertip is at {limb.Joints[^1].Position}, the marker at {marker.Position}");

        _finger.Release();
        _host.Advance();
        Assert.False(drag.IsDragging);
    }

    private (Ragdoll Ragdoll, Transform Pelvis, Transform Chest) Dummy()
    {
        var ragdoll = Find<Ragdoll>();
        // Bodies are matched by exact name; a renamed bone shows up as a NullReferenceException on
        // this line.
        Transform Bone(string name) => Array.Find(ragdoll.Bodies, b => b.Name == name)!.Transform;
        return (ragdoll, Bone("Pelvis"), Bone("Chest"));
    }

    /// <summary>A UI image over a screen point, as a popup over the court would be.</summary>
    private void Cover(Vec2 screenPoint)
    {
        var canvas = new GameObject("Cover canvas", _host.World).AddComponent<Canvas>();
        var cover = new GameObject("Cover", _host.World);
        cover.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = RectTransform.Of(cover);
        // With both anchors in the parent's zero corner, AnchoredPosition counts from that corner
        // and the screen point can be used as it is.
        rect.AnchorMin = rect.AnchorMax = Vec2.Zero;
        rect.AnchoredPosition = screenPoint;
        rect.SizeDelta = new Vec2(80f, 80f);
        cover.AddComponent<Image>();
    }

    private void PressKey(Key key)
    {
        var feed = InputSystem.For(_host.World).Feed;
        // Press and release get a frame each; set and cleared before the same frame, the key would
        // not be down when that frame runs.
        feed.SetKey(key, true);
        _host.Advance();
        feed.SetKey(key, false);
        _host.Advance();
    }

    private T Find<T>() where T : Component => _host.World.FindObjectOfType<T>() ?? throw new InvalidOperationException($"The demo has no {typeof(T).Name}.");

    /// <summary>
    /// Drops the depth and keeps the pixel position. It needs a main camera, so the scene must be
    /// built first.
    /// </summary>
    private static Vec2 ScreenPoint(Vec3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vec2(screen.X, screen.Y);
    }
}
