/*
 * Checks the camera's mapping between world and screen, its limits on clip distances and the
 * choice of the main camera. Expected pixels depend on the screen size, which is why the
 * constructor sets it before each test.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly ManualHost _host = new();

    public CameraTests() => Screen.SetSize(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The side edge at depth 10 is the top edge times the aspect ratio: 5.7735·1280/720 = 10.264,
    /// which maps to x = 0 on the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f)]
    [InlineData(-10.2640f, 0f, 10f, 0f, 360f)]
    public void World_points_map_to_pixels_from_the_bottom_left_and_back(float x, float y, float z, float px, float py)
    {
        // A 60° camera at the origin looking along +Z: the top edge at depth 10 is 10·tan 30° up.
        var camera = new GameObject("cam").AddComponent<Camera>();
        var screen = camera.WorldToScreenPoint(new Vec3(x, y, z));
        Assert.Equal(px, screen.X, 0.5f);
        Assert.Equal(py, screen.Y, 0.5f);
        Assert.Equal(z, screen.Z, 0.001f);
        // The screen point's Z carries the depth, without which a pixel could not be turned back
        // into one world point.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vec3.Distance(new Vec3(x, y, z), back) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(-1f, 1000f)]
    [InlineData(float.NaN, 1000f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.3f, float.PositiveInfinity)]
    public void Clip_distances_that_leave_no_depth_range_are_refused_and_the_old_ones_stay(float near, float far)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // Either setter may be the one that refuses, so both run inside the check, and afterwards
        // the pair must still form a finite range.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() =>
        {
            camera.NearClip = near;
            camera.FarClip = far;
        });
        Assert.True(camera.NearClip > 0f && camera.FarClip > camera.NearClip && float.IsFinite(camera.FarClip));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_enabled_one()
    {
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);
        var tagged = new GameObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        // With the tagged camera disabled, the choice falls back to an enabled untagged one.
        Assert.Same(plain, Camera.Main);
    }
}
