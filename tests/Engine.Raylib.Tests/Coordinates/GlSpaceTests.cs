/*
 * Compares the matrices handed to GL with the engine's own camera and transform results. CameraAt
 * builds a camera, and DrawnAt takes an engine point through GlSpace's conversion, view and
 * projection to a pixel, which the tests hold against directions on screen or WorldToScreenPoint.
 * The model and depth tests use GlSpace directly. The constructor sets the screen size first,
 * because DrawnAt scales by the same Width and Height.
 */
using System.Numerics;
using Engine.Frame;
using Engine.Raylib.Coordinates;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Raylib.Tests.Coordinates;

/// <summary>The GL matrices must put every point where the engine's own camera maths says it is on screen.</summary>
public sealed class GlSpaceTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly ManualHost _host = new();

    public GlSpaceTests() => Screen.SetSize(Width, Height);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_point_to_the_cameras_right_is_drawn_right_of_centre_and_one_above_is_drawn_above()
    {
        var camera = CameraAt(new Vec3(0f, 2f, -10f), lookAt: new Vec3(0f, 2f, 0f));

        // The point is 5 units ahead and 1 to the right at the camera's own height, so x must pass
        // 640 while y stays at 360.
        var right = DrawnAt(camera, camera.Transform.Position + camera.Transform.Forward * 5f + camera.Transform.Right);
        var up = DrawnAt(camera, camera.Transform.Position + camera.Transform.Forward * 5f + camera.Transform.Up);

        Assert.True(right.X > Width / 2f + 1f, $"right of the camera drawn at x = {right.X}");
        Assert.Equal(Height / 2f, right.Y, 0.01f);
        Assert.True(up.Y > Height / 2f + 1f, $"above the camera drawn at y = {up.Y} (from the bottom)");
    }

    /// <summary>
    /// Each row is the camera's position, the point it looks at and the point to project.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> Views => new()
    {
        { new Vec3(0f, 8.5f, -15.5f), new Vec3(0f, 0f, 1.5f), new Vec3(3.2f, 0f, -7.2f) },
        { new Vec3(0f, 8.5f, -15.5f), new Vec3(0f, 0f, 1.5f), new Vec3(-4f, 1.5f, 6f) },
        { new Vec3(5f, 3f, 5f), Vec3.Zero, new Vec3(0.5f, 0.2f, -1f) },
        { new Vec3(-6f, 1f, 2f), new Vec3(0f, 1f, 2.5f), new Vec3(0f, 2f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_GL_projection_agrees_with_the_cameras_world_to_screen(Vec3 eye, Vec3 target, Vec3 point)
    {
        var camera = CameraAt(eye, target);
        camera.FieldOfView = 50f;

        // The engine's answer and the matrix route are worked out separately, so a wrong axis or
        // scale in one of them shows as a difference in pixels.
        var expected = camera.WorldToScreenPoint(point);
        var drawn = DrawnAt(camera, point);

        Assert.Equal(expected.X, drawn.X, 0.05f);
        Assert.Equal(expected.Y, drawn.Y, 0.05f);
    }

    [Fact]
    public void Model_matrices_place_mesh_points_where_the_transform_puts_them_and_keep_their_winding()
    {
        var go = new GameObject("box");
        go.Transform.Position = new Vec3(1f, 2f, 3f);
        go.Transform.EulerAngles = new Vec3(20f, 35f, -10f);
        go.Transform.LocalScale = new Vec3(2f, 0.5f, 1.5f);
        var model = GlSpace.Model(go.Transform.LocalToWorld);
        var glLocal = new Vec3(0.3f, -0.4f, 0.5f);

        var placed = Vec3.Transform(glLocal, model);

        // The mesh point is in GL space but TransformPoint works in engine space, so it is
        // converted before and after. GlSpace.Point serves both ways, which relies on it being its
        // own inverse.
        var expected = GlSpace.Point(go.Transform.TransformPoint(GlSpace.Point(glLocal)));
        Assert.Equal(expected.X, placed.X, 1e-4f);
        Assert.Equal(expected.Y, placed.Y, 1e-4f);
        Assert.Equal(expected.Z, placed.Z, 1e-4f);
        // The scale gives a determinant of 2 × 0.5 × 1.5 = 1.5 and rotation leaves it alone, so a
        // negative sign would come from an odd number of mirrorings in the conversion.
        Assert.True(model.GetDeterminant() > 0f, "a mirrored model matrix would turn every triangle inside out");
    }

    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(200f, 1f)]
    public void Perspective_depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(float distance, float depth)
    {
        var projection = GlSpace.Perspective(60f, 16f / 9f, near: 0.3f, far: 200f);

        // A GL camera looks along -Z, hence the minus. After the divide by w, which equals the
        // distance, clip z must be -0.3 at the near plane and 200 at the far one.
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), projection);

        Assert.Equal(depth, clip.Z / clip.W, 1e-4f);
    }

    private static Camera CameraAt(Vec3 position, Vec3 lookAt)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        // The position comes before LookAt, since the direction to the target depends on it.
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        return camera;
    }

    /// <summary>Where the GL pipeline draws an engine point, in engine screen pixels (bottom-left origin).</summary>
    private static Vec2 DrawnAt(Camera camera, Vec3 world)
    {
        var view = GlSpace.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = GlSpace.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        var glPoint = GlSpace.Point(world);
        // System.Numerics multiplies row vectors from the left, so the view is applied first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(glPoint, 1f), view * projection);
        // A point behind the camera has a negative w, and the divide would still turn it into a
        // believable pixel.
        Assert.True(clip.W > 0f, "the point is behind the camera");
        // Maps -1..1 to pixels: 0 becomes 640 across and 360 up, and 1 becomes 1280 and 720.
        return new Vec2((clip.X / clip.W + 1f) * 0.5f * Width, (clip.Y / clip.W + 1f) * 0.5f * Height);
    }
}
