namespace Engine.IK;

/// <summary>Rotations the solvers are built from.</summary>
internal static class IKMath
{
    public const float Epsilon = 1e-6f;

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into direction <paramref name="to"/>.</summary>
    public static Quat FromTo(Vec3 from, Vec3 to)
    {
        if (from.LengthSquared() < Epsilon * Epsilon || to.LengthSquared() < Epsilon * Epsilon) return Quat.Identity;
        from = Vec3.Normalize(from);
        to = Vec3.Normalize(to);
        var dot = Vec3.Dot(from, to);
        if (dot < -1f + 1e-6f) return Quat.CreateFromAxisAngle(Perpendicular(from), MathF.PI);
        // (from × to, 1 + from · to) is the half-angle rotation, exact also for tiny angles.
        var axis = Vec3.Cross(from, to);
        return Quat.Normalize(new Quat(axis, 1f + dot));
    }

    /// <summary>The turn about <paramref name="axis"/> (a unit vector) that brings <paramref name="from"/> to the side <paramref name="to"/> is on.</summary>
    public static Quat Twist(Vec3 axis, Vec3 from, Vec3 to)
    {
        var f = from - axis * Vec3.Dot(from, axis);
        var t = to - axis * Vec3.Dot(to, axis);
        if (f.LengthSquared() < Epsilon * Epsilon || t.LengthSquared() < Epsilon * Epsilon) return Quat.Identity;
        var angle = MathF.Atan2(Vec3.Dot(Vec3.Cross(f, t), axis), Vec3.Dot(f, t));
        return Quat.CreateFromAxisAngle(axis, angle);
    }

    /// <summary>The angle in radians between two directions, precise near 0 and π alike.</summary>
    public static float Angle(Vec3 a, Vec3 b) => MathF.Atan2(Vec3.Cross(a, b).Length(), Vec3.Dot(a, b));

    public static Vec3 Perpendicular(Vec3 v) =>
        Vec3.Normalize(Vec3.Cross(v, MathF.Abs(Vec3.Normalize(v).X) < 0.9f ? Vec3.UnitX : Vec3.UnitY));
}
