using System.Numerics;

namespace Engine.Raylib.Coordinates;

/// <summary>
/// The engine's world is left-handed (+Z forward) and OpenGL's is right-handed, so every position,
/// direction and matrix crosses over with Z mirrored. Matrices here use System.Numerics' row-vector
/// order; <see cref="ToRaylib"/> turns one into the column order Raylib expects.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vec3 Point(Vec3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vec3 Direction(Vec3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine local-to-world matrix acting on GL-space points. Mirroring on both sides keeps it a proper rotation, so winding is kept.</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>The view of an eye at an engine pose, looking along its forward (+Z) with its up (+Y).</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation)
    {
        var eye = Point(position);
        var forward = Direction(Vec3.Transform(Vec3.UnitZ, rotation));
        var up = Direction(Vec3.Transform(Vec3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>A perspective projection onto OpenGL's clip cube (depth −1 … 1); <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>An orthographic projection of the view-space box onto OpenGL's clip cube.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, near, far) * DepthToGlRange;

    /// <summary>Raylib's matrices are the transpose of System.Numerics' (column vectors, translation in the last column).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    // System.Numerics' orthographic projection maps depth to 0 … 1; OpenGL clips at −1 … 1.
    private static readonly Matrix4x4 DepthToGlRange = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);
}
