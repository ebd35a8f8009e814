/*
 * Checks how CameraBrain picks the live rig and moves the main camera to it, by a cut or by a
 * timed blend. Tests build a brain and rigs through CameraRig, then step a ManualHost by hand;
 * selection and blending are observed only after Advance. The host lives as long as the test
 * instance and is disposed after each test case.
 */
using Engine.Cameras;
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using static Engine.Tests.Cameras.CameraRig;

namespace Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    // Eighths of a second add up exactly, so "half the blend time" is an exact frame.
    private readonly ManualHost _host = new(0.125f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frames are eighths of the one-second blend, so 2 frames is t = 0.25. The EaseInOut shares
    /// follow 3t² - 2t³: 0.1875 - 0.03125 = 0.15625 at t = 0.25. The 12-frame case runs past the
    /// end and must stay at 1.
    /// </summary>
    [Theory]
    [InlineData(BlendEase.Linear, 2, 0.25f)]
    [InlineData(BlendEase.Linear, 4, 0.5f)]
    [InlineData(BlendEase.Linear, 6, 0.75f)]
    [InlineData(BlendEase.EaseInOut, 2, 0.15625f)]
    [InlineData(BlendEase.EaseInOut, 4, 0.5f)]
    [InlineData(BlendEase.EaseInOut, 6, 0.84375f)]
    [InlineData(BlendEase.Linear, 8, 1f)]
    [InlineData(BlendEase.EaseInOut, 12, 1f)]
    public void A_blend_covers_its_eased_share_of_position_rotation_and_field_of_view(BlendEase ease, int frames, float share)
    {
        var brain = MainCamera(blendTime: 1f, ease);
        var from = Rig("from", new Vec3(0, 2, 0), yawDegrees: 0f, fieldOfView: 40f);
        // This frame makes the first rig live before the second exists. Without it the second
        // would be the first rig the brain sees, and that one cuts instead of blending.
        _host.Advance();
        var to = Rig("to", new Vec3(8, 2, 4), yawDegrees: 90f, fieldOfView: 80f);

        _host.Advance(frames);

        var camera = brain.GetComponent<Camera>()!;
        Near(Vec3.Lerp(from.Transform.Position, to.Transform.Position, share), brain.Transform.Position);
        Near(Quat.Slerp(from.Transform.Rotation, to.Transform.Rotation, share), brain.Transform.Rotation);
        Assert.Equal(40f + 40f * share, camera.FieldOfView, 0.001f);
        Assert.Equal(share < 1f, brain.IsBlending);
        Assert.Same(to, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_time_of_zero_cuts_and_the_first_rig_always_cuts()
    {
        var brain = MainCamera(blendTime: 0f);
        var first = Rig("first", new Vec3(1, 1, 1));
        // A long blend time is set on purpose: the first rig has nothing to blend from, so it must
        // cut even with 3 seconds configured.
        brain.DefaultBlend.Time = 3f;
        _host.Advance();
        Near(first.Transform.Position, brain.Transform.Position);
        Assert.False(brain.IsBlending);

        brain.DefaultBlend.Time = 0f;
        var second = Rig("second", new Vec3(-5, 0, 9), yawDegrees: 45f);
        _host.Advance();
        Near(second.Transform.Position, brain.Transform.Position);
        Near(second.Transform.Rotation, brain.Transform.Rotation);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void The_latest_activated_rig_is_live_and_deactivating_it_falls_back_to_the_one_before()
    {
        var brain = MainCamera(blendTime: 0f);
        var changes = new List<(string? From, string? To)>();
        brain.ActiveCameraChanged += (from, to) => changes.Add((from?.Name, to?.Name));
        var a = Rig("a", new Vec3(1, 0, 0));
        var b = Rig("b", new Vec3(2, 0, 0));
        var c = Rig("c", new Vec3(3, 0, 0));
        _host.Advance();
        Assert.Same(c, brain.ActiveVirtualCamera);

        // Switching off a rig that is not live changes nothing now, but it takes b out of the
        // fallback order, so disabling c next leads to a.
        b.GameObject.SetActive(false);
        _host.Advance();
        Assert.Same(c, brain.ActiveVirtualCamera);

        c.Enabled = false;
        _host.Advance();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Near(a.Transform.Position, brain.Transform.Position);

        // Order matters here: b comes back first and c second, which makes c the latest again and
        // b the one before it. Disabling c therefore now falls back to b, not a.
        b.GameObject.SetActive(true);
        c.Enabled = true;
        _host.Advance();
        Assert.Same(c, brain.ActiveVirtualCamera);

        c.Enabled = false;
        _host.Advance();
        Assert.Same(b, brain.ActiveVirtualCamera);

        EngineObject.Destroy(b.GameObject);
        _host.Advance(2);
        Assert.Same(a, brain.ActiveVirtualCamera);

        // With no rig left the brain reports null and the camera stays at the last position it was
        // given.
        a.Enabled = false;
        _host.Advance();
        Assert.Null(brain.ActiveVirtualCamera);
        Near(a.Transform.Position, brain.Transform.Position);

        // Changes are seen once per frame, so b and c returning together give a single step from a
        // to c, and switching off b behind a live c gives no entry.
        Assert.Equal([(null, "c"), ("c", "a"), ("a", "c"), ("c", "b"), ("b", "a"), ("a", null)], changes);
    }

    [Fact]
    public void A_higher_priority_outranks_a_later_activation()
    {
        var brain = MainCamera(blendTime: 0f);
        var important = Rig("important", Vec3.Zero);
        // The rig created later would win on activation order, so only the priority can explain
        // the result.
        important.Priority = 20;
        Rig("later", Vec3.One);
        _host.Advance();
        Assert.Same(important, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_new_rig_during_a_blend_blends_on_from_the_camera_where_it_is()
    {
        var brain = MainCamera(blendTime: 1f);
        Rig("a", Vec3.Zero);
        _host.Advance();
        Rig("b", new Vec3(8, 0, 0));
        _host.Advance(4);
        var halfway = brain.Transform.Position;
        Near(new Vec3(4, 0, 0), halfway);

        var c = Rig("c", new Vec3(4, 0, 8));
        _host.Advance();

        // One frame of a fresh one-second blend from the halfway point: an eighth of the way, no jump.
        Near(Vec3.Lerp(halfway, c.Transform.Position, 0.125f), brain.Transform.Position);
        Assert.True(brain.IsBlending);
    }

    [Fact]
    public void The_blend_runs_on_game_time()
    {
        var brain = MainCamera(blendTime: 1f);
        Rig("a", Vec3.Zero);
        _host.Advance();
        Rig("b", new Vec3(8, 0, 0));
        _host.World.Time.TimeScale = 0f;
        // Twenty frames are 2.5 seconds of host time, more than the whole blend, yet at time scale
        // 0 none of it counts. The four frames after the scale returns to 1 are then exactly half
        // the blend, x = 4.
        _host.Advance(20);
        Near(Vec3.Zero, brain.Transform.Position);

        _host.World.Time.TimeScale = 1f;
        _host.Advance(4);
        Near(new Vec3(4, 0, 0), brain.Transform.Position);
    }
}
