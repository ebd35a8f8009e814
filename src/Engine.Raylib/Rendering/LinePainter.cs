using Engine.Effects;
using Engine.Raylib.Coordinates;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws lines and trails as flat ribbons turned toward the eye, their width and colour blending from
/// point to point: a line is one stretch between its two ends (or a row of dashes along it), a trail a strip
/// through all its points.
/// </summary>
internal static class LinePainter
{
    private const int MaxDashes = 200;

    public static void Draw(List<LineRenderer> lines, List<TrailEffect> trails, Vec3 glEye)
    {
        if (lines.Count == 0 && trails.Count == 0) return;
        // A ribbon faces the eye from whichever side its ends happen to be listed.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var line in lines)
        {
            var a = GlSpace.Point(line.GetPosition(0));
            var b = GlSpace.Point(line.GetPosition(1));
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            if (line.DashLength > 0f) DrawDashes(line, a, b, glEye);
            else Stretch(a, Side(along, glEye - a) * (line.StartWidth * 0.5f), line.StartColor, b, Side(along, glEye - b) * (line.EndWidth * 0.5f), line.EndColor);
        }
        foreach (var trail in trails) DrawStrip(trail.Points, glEye);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Dashes as long as the gaps between them, each with the width and colour the solid line would have there.</summary>
    private static void DrawDashes(LineRenderer line, Vec3 a, Vec3 b, Vec3 glEye)
    {
        var length = Vec3.Distance(a, b);
        var along = (b - a) / length;
        // A very long line in very short dashes would flood the batch; past this many dashes they grow.
        var dash = MathF.Max(line.DashLength, length / (2f * MaxDashes));
        for (var from = 0f; from < length; from += 2f * dash)
        {
            var to = MathF.Min(from + dash, length);
            var (t0, t1) = (from / length, to / length);
            var p0 = a + along * from;
            var p1 = a + along * to;
            Stretch(
                p0, Side(along, glEye - p0) * (Lerp(line.StartWidth, line.EndWidth, t0) * 0.5f), Color.Lerp(line.StartColor, line.EndColor, t0),
                p1, Side(along, glEye - p1) * (Lerp(line.StartWidth, line.EndWidth, t1) * 0.5f), Color.Lerp(line.StartColor, line.EndColor, t1));
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Each point's ribbon edge is square to the path through its neighbours, so that the strip bends without gaps.</summary>
    private static void DrawStrip(ReadOnlySpan<TrailPoint> points, Vec3 glEye)
    {
        if (points.Length < 2) return;
        var a = GlSpace.Point(points[0].Position);
        var sideA = StripSide(points, 0, a, glEye);
        for (var i = 1; i < points.Length; i++)
        {
            var b = GlSpace.Point(points[i].Position);
            var sideB = StripSide(points, i, b, glEye);
            Stretch(a, sideA, points[i - 1].Color, b, sideB, points[i].Color);
            (a, sideA) = (b, sideB);
        }
    }

    private static Vec3 StripSide(ReadOnlySpan<TrailPoint> points, int i, Vec3 glPoint, Vec3 glEye)
    {
        var along = GlSpace.Point(points[Math.Min(i + 1, points.Length - 1)].Position) - GlSpace.Point(points[Math.Max(i - 1, 0)].Position);
        return Side(along, glEye - glPoint) * (points[i].Width * 0.5f);
    }

    private static void Stretch(Vec3 a, Vec3 sideA, Color colorA, Vec3 b, Vec3 sideB, Color colorB)
    {
        Vertex(a - sideA, colorA);
        Vertex(a + sideA, colorA);
        Vertex(b + sideB, colorB);
        Vertex(b - sideB, colorB);
    }

    private static Vec3 Side(Vec3 along, Vec3 toEye)
    {
        var side = Vec3.Cross(along, toEye);
        return side.LengthSquared() < 1e-12f ? Vec3.UnitY : Vec3.Normalize(side);
    }

    private static void Vertex(Vec3 p, Color color)
    {
        var c = RaylibColor.From(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
