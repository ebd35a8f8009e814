using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Conversions between the engine's vectors and the physics library's, which never leave this folder.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(this Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 ToEngine(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quat q) => new(q.X, q.Y, q.Z, q.W);

    public static Quat ToEngine(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJitterMatrix(this Quat q) => JMatrix.CreateFromQuaternion(q.ToJitter());
}
