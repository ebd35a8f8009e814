using Engine.Raylib.Coordinates;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Raylib.Screen2D;

/// <summary>
/// Flat drawing over the frame in engine screen pixels: origin at the bottom-left, y up. Text is laid
/// out line by line in the TrueType faces; nothing here allocates once a size has been drawn.
/// </summary>
public sealed unsafe class ScreenPainter
{
    /// <summary>Line pitch as a multiple of the text size.</summary>
    public const float LineHeight = 1.2f;

    private const int CornerSegments = 8;

    private static readonly Rect WholeRect = new(0f, 0f, 1f, 1f);

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private int[] _codepoints = new int[256];

    internal ScreenPainter(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    /// <param name="cornerRadius">Rounding of the corners in pixels; 0 for square ones.</param>
    public void FillRectangle(Rect rect, Color color, float cornerRadius = 0f)
    {
        var topLeft = ToRaylib(new Vec2(rect.X, rect.Y + rect.Height));
        var rectangle = new Rectangle(topLeft.X, topLeft.Y, rect.Width, rect.Height);
        if (cornerRadius <= 0f) Rl.DrawRectangleRec(rectangle, RaylibColor.From(color));
        else Rl.DrawRectangleRounded(rectangle, Math.Min(1f, 2f * cornerRadius / Math.Min(rect.Width, rect.Height)), CornerSegments, RaylibColor.From(color));
    }

    /// <summary>
    /// Draws <paramref name="part"/> of <paramref name="rect"/> (in units of the rectangle, 0 … 1 from
    /// its bottom-left corner) in a colour, over the same part of a texture when one is given.
    /// </summary>
    public void FillPart(Rect rect, Rect part, Color color, EngineTexture? texture = null)
    {
        Span<Vec2> corners = [part.Min, new Vec2(part.Max.X, part.Min.Y), part.Max, new Vec2(part.Min.X, part.Max.Y)];
        FillFan(rect, corners, color, texture);
    }

    /// <summary>
    /// Fills the triangle fan <paramref name="fan"/> (its first point shared by every triangle; points
    /// in units of the rectangle, 0 … 1 from its bottom-left corner) in a colour, over the texture
    /// when one is given.
    /// </summary>
    public void FillFan(Rect rect, ReadOnlySpan<Vec2> fan, Color color, EngineTexture? texture = null)
    {
        if (fan.Length < 3) return;
        var c = RaylibColor.From(color);
        // Each triangle goes as a quad with its last corner twice: Raylib's batch drops the texture of a
        // draw whose mode changes, and its draws start out as quads.
        Rlgl.SetTexture(_textures.Get(texture)?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            Vertex(rect, fan[0]);
            Vertex(rect, fan[i]);
            Vertex(rect, fan[i + 1]);
            Vertex(rect, fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a soft round dot, as particles look, <paramref name="size"/> pixels across.</summary>
    public void FillDot(Vec2 centre, float size, Color color) =>
        FillPart(new Rect(centre.X - size * 0.5f, centre.Y - size * 0.5f, size, size), WholeRect, color, SoftDot.Texture);

    /// <summary>Draws text whose first line's box has its top-left corner at <paramref name="topLeft"/>; '\n' starts a new line.</summary>
    public void DrawText(ReadOnlySpan<char> text, Vec2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular) =>
        DrawText(text, new Rect(topLeft.X, topLeft.Y, 0f, 0f), TextAlignment.UpperLeft, size, color, weight);

    /// <summary>Draws text aligned inside <paramref name="rect"/>, each line on its own for centred or right-aligned text.</summary>
    public void DrawText(ReadOnlySpan<char> text, Rect rect, TextAlignment alignment, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        var font = _fonts.Get(weight, size);
        var tint = RaylibColor.From(color);
        var top = TextPlacement.Top(rect, alignment, MeasureText(text, size, weight).Y);
        foreach (var line in text.EnumerateLines())
        {
            var left = TextPlacement.Left(rect, alignment, MeasureLine(font, line, size));
            var count = ToCodepoints(line);
            fixed (int* codepoints = _codepoints) Rl.DrawTextCodepoints(font, codepoints, count, ToRaylib(new Vec2(left, top)), size, 0f, tint);
            top -= size * LineHeight;
        }
    }

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public Vec2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight = FontWeight.Regular)
    {
        var font = _fonts.Get(weight, size);
        float widest = 0f;
        var lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            lines++;
            widest = Math.Max(widest, MeasureLine(font, line, size));
        }
        return new Vec2(widest, lines == 0 ? 0f : size + (lines - 1) * size * LineHeight);
    }

    /// <summary>Until the returned scope ends, everything is drawn turned <paramref name="degrees"/> counter-clockwise about <paramref name="pivot"/>.</summary>
    public RotationScope RotatedAbout(Vec2 pivot, float degrees)
    {
        if (degrees == 0f) return default;
        var p = ToRaylib(pivot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0f);
        // Raylib's y runs down, so a turn that looks counter-clockwise is a negative angle there.
        Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
        Rlgl.Translatef(-p.X, -p.Y, 0f);
        return new RotationScope(true);
    }

    private Vec2 ToRaylib(Vec2 engine) => ScreenSpace.ToRaylib(engine, Height);

    private void Vertex(Rect rect, Vec2 unit)
    {
        // Texture rows run from the top.
        Rlgl.TexCoord2f(unit.X, 1f - unit.Y);
        var p = ToRaylib(rect.Min + unit * rect.Size);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static float MeasureLine(Font font, ReadOnlySpan<char> line, float size)
    {
        var scale = size / font.BaseSize;
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = Rl.GetGlyphIndex(font, rune.Value);
            var advance = font.Glyphs[glyph].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[glyph].Width) * scale;
        }
        return width;
    }

    private int ToCodepoints(ReadOnlySpan<char> line)
    {
        if (_codepoints.Length < line.Length) _codepoints = new int[Math.Max(line.Length, _codepoints.Length * 2)];
        var count = 0;
        foreach (var rune in line.EnumerateRunes()) _codepoints[count++] = rune.Value;
        return count;
    }

    /// <summary>Ends a turn begun by <see cref="RotatedAbout"/>.</summary>
    public readonly ref struct RotationScope(bool pushed)
    {
        public void Dispose()
        {
            if (pushed) Rlgl.PopMatrix();
        }
    }
}
