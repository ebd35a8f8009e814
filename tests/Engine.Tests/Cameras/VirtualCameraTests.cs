/*
 * Checks how a VirtualCamera moves to its Follow target and turns to its LookAt target. Each test
 * places a target and a rig, then advances a ManualHost, because the rig's pose is updated by the
 * frame loop and not by the property setters. One test adds a brain with a zero blend time, so the
 * main camera shows the rig's pose directly.
 */
using Engine.Frame;
using Engine.Scene;
using static Engine.Tests.Cameras.CameraRig;

namespace Engine.Tests.Cameras;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_activated_rig_starts_at_its_follow_goal_and_then_trails_a_moving_target()
    {
        var target = new GameObject("target").Transform;
        var rig = Rig("follow", new Vec3(100, 100, 100));
        rig.Follow = target;
        rig.FollowOffset = new Vec3(0, 2, -5);
        rig.PositionDamping = 0.3f;
        // Switching the rig off and on activates it anew with Follow already set, so the next
        // frame puts it straight at the goal instead of damping in from (100, 100, 100).
        rig.Enabled = false;
        rig.Enabled = true;
        _host.Advance();
        Near(new Vec3(0, 2, -5), rig.Transform.Position);

        target.Position = new Vec3(10, 0, 0);
        var goal = new Vec3(10, 2, -5);
        var distance = float.MaxValue;
        for (var frame = 0; frame < 60; frame++)
        {
            _host.Advance();
            var now = Vec3.Distance(goal, rig.Transform.Position);
            Assert.True(now < distance, $"frame {frame}: the rig moved away from its goal ({now} after {distance})");
            distance = now;
        }
        // With exponential damping about exp(-1 / 0.3) = 3.6% of the 10 units is left after one
        // second, roughly 0.36. Four more seconds bring it far below the 1e-3 allowed next.
        Assert.True(distance > 0.01f, "one second with 0.3 s damping should not have arrived yet");
        _host.AdvanceSeconds(4f);
        Near(goal, rig.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Follow_damping_depends_on_elapsed_time_not_on_the_frame_rate(float frameTime)
    {
        _host.FrameTime = frameTime;
        var target = new GameObject("target").Transform;
        var rig = Rig("follow", Vec3.Zero);
        rig.Follow = target;
        rig.PositionDamping = 0.25f;
        // This frame uses up the activation snap while rig and target are both at the origin, so
        // the later move is damped from zero.
        _host.Advance();

        target.Position = new Vec3(0, 0, 10);
        var frames = (int)MathF.Round(0.5f / frameTime);
        _host.Advance(frames);

        // The gap shrinks by exp(-t / damping): after 0.5 s with 0.25 s damping the rig has
        // covered 10 * (1 - exp(-2)), about 8.65, at each frame rate. The time is taken from the
        // whole frames actually run.
        var expected = 10f * (1f - MathF.Exp(-frames * frameTime / 0.25f));
        Assert.Equal(expected, rig.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_rig_moved_by_code_keeps_aiming_at_its_look_at_target()
    {
        var centre = new GameObject("centre").Transform;
        centre.Position = new Vec3(0, 1, 0);
        var rig = Rig("orbit", new Vec3(0, 3, -10));
        rig.LookAt = centre;
        var brain = MainCamera(blendTime: 0f);

        for (var frame = 0; frame < 90; frame++)
        {
            // Two degrees per frame over 90 frames make 180 degrees. The rig moves before Advance,
            // so the aim must be brought up to date within that same frame.
            rig.Transform.RotateAround(centre.Position, Vec3.UnitY, 120f / 60f);
            _host.Advance();
            var toCentre = Vec3.Normalize(centre.Position - brain.Transform.Position);
            Near(toCentre, brain.Transform.Forward);
            Assert.Equal(3f, brain.Transform.Position.Y, 1e-3f);
        }
        // Half a turn around the centre: from the -Z side to the +Z side.
        Near(new Vec3(0, 3, 10), rig.Transform.Position, 1e-2f);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_rig_where_it_was()
    {
        var target = new GameObject("target").Transform;
        target.Position = new Vec3(3, 0, 0);
        var rig = Rig("rig", Vec3.Zero);
        rig.Follow = target;
        rig.LookAt = target;
        rig.FollowOffset = new Vec3(0, 0, -4);
        _host.Advance();
        var pose = rig.Pose;

        EngineObject.Destroy(target.GameObject);
        _host.Advance(3);
        // The pose was taken while the target still existed and must match exactly, so even a
        // small drift in the three frames after the destruction fails.
        Assert.Equal(pose, rig.Pose);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Damping_rejects_negative_or_undefined_times(float value)
    {
        var rig = Rig("rig", Vec3.Zero);
        // NaN is false in every ordered comparison, so a plain "less than zero" check would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.PositionDamping = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.AimDamping = value);
    }
}
