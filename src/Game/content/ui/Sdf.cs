namespace Game.Content.Ui;

/// <summary>
/// Signed distances (negative inside) of the simple shapes the game's pictures are drawn from, in
/// pixels of a picture whose y runs downward.
/// </summary>
internal static class Sdf
{
    public static float Circle(Vec2 p, Vec2 centre, float radius) => Vec2.Distance(p, centre) - radius;

    public static float Ring(Vec2 p, Vec2 centre, float radius, float halfWidth) => MathF.Abs(Vec2.Distance(p, centre) - radius) - halfWidth;

    /// <summary>A box with rounded corners, centred on <paramref name="centre"/>, turned by <paramref name="angle"/> radians.</summary>
    public static float RoundedBox(Vec2 p, Vec2 centre, Vec2 halfSize, float radius, float angle = 0f)
    {
        var d = Rotate(p - centre, -angle);
        var q = Vec2.Abs(d) - halfSize + new Vec2(radius);
        return Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A line piece with round ends.</summary>
    public static float Segment(Vec2 p, Vec2 a, Vec2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vec2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>A five-pointed star, one point straight up.</summary>
    public static float Star(Vec2 p, Vec2 centre, float outer, float inner)
    {
        // Distance to the star outline, taken through the point's sector between an outer and an inner corner.
        var d = p - centre;
        var angle = MathF.Atan2(d.X, -d.Y);
        var sector = MathF.Tau / 10f;
        var k = MathF.Floor(angle / sector);
        var a0 = k * sector;
        var a1 = a0 + sector;
        var r0 = ((int)k & 1) == 0 ? outer : inner;
        var r1 = ((int)k & 1) == 0 ? inner : outer;
        var c0 = new Vec2(MathF.Sin(a0), -MathF.Cos(a0)) * r0;
        var c1 = new Vec2(MathF.Sin(a1), -MathF.Cos(a1)) * r1;
        var edge = c1 - c0;
        var t = Math.Clamp(Vec2.Dot(d - c0, edge) / edge.LengthSquared(), 0f, 1f);
        var distance = Vec2.Distance(d, c0 + edge * t);
        var inside = Cross(edge, d - c0) * Cross(edge, -c0) > 0f;
        return inside ? -distance : distance;
    }

    public static Vec2 Rotate(Vec2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vec2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;
}
