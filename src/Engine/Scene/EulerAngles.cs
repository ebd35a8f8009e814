namespace Engine.Scene;

/// <summary>
/// Euler angles in degrees, applied roll (Z) first, then pitch (X), then yaw (Y), so that yaw turns
/// about the world's up axis. Angles read back lie in 0 … 360.
/// </summary>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quat ToQuaternion(Vec3 degrees)
    {
        var yaw = Quat.CreateFromAxisAngle(Vec3.UnitY, degrees.Y * DegToRad);
        var pitch = Quat.CreateFromAxisAngle(Vec3.UnitX, degrees.X * DegToRad);
        var roll = Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees.Z * DegToRad);
        return Quat.Normalize(yaw * pitch * roll);
    }

    public static Vec3 FromQuaternion(Quat q)
    {
        q = Quat.Normalize(q);
        var m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float pitch, yaw, roll;
        if (MathF.Abs(m12) < 0.99999f)
        {
            pitch = MathF.Asin(-m12);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so all of it goes to yaw.
            pitch = m12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        return new Vec3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return wrapped >= 359.9995f ? 0f : wrapped;
    }
}
