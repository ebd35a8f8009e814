using Engine.Raylib.Coordinates;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>Draws each line as a flat ribbon turned toward the eye, its width and colour blending from start to end.</summary>
internal static class LinePainter
{
    public static void Draw(List<LineRenderer> lines, Vec3 glEye)
    {
        if (lines.Count == 0) return;
        // A ribbon faces the eye from whichever side its ends happen to be listed.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var line in lines)
        {
            var a = GlSpace.Point(line.GetPosition(0));
            var b = GlSpace.Point(line.GetPosition(1));
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            var sideA = Side(along, glEye - a) * (line.StartWidth * 0.5f);
            var sideB = Side(along, glEye - b) * (line.EndWidth * 0.5f);
            Vertex(a - sideA, line.StartColor);
            Vertex(a + sideA, line.StartColor);
            Vertex(b + sideB, line.EndColor);
            Vertex(b - sideB, line.EndColor);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
