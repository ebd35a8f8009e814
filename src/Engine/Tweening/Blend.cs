namespace Engine.Tweening;

/// <summary>How each kind of value moves between two ends. Eased shares may leave 0 … 1 (back, elastic), so nothing clamps.</summary>
internal static class Blend
{
    public static readonly Func<float, float, float, float> Float = static (from, to, t) => from + (to - from) * t;

    public static readonly Func<int, int, float, int> Int = static (from, to, t) =>
        (int)Math.Clamp(Math.Round(from + ((long)to - from) * (double)t, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    public static readonly Func<Vec2, Vec2, float, Vec2> Vector2 = Vec2.Lerp;

    public static readonly Func<Vec3, Vec3, float, Vec3> Vector3 = Vec3.Lerp;

    // Slerp turns the short way round; normalising keeps overshooting curves a valid rotation.
    public static readonly Func<Quat, Quat, float, Quat> Rotation = static (from, to, t) => Quat.Normalize(Quat.Slerp(from, to, t));

    public static readonly Func<Color, Color, float, Color> Color = Engine.Color.LerpUnclamped;
}
