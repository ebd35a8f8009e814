using Engine.Raylib.Coordinates;
using Engine.Raylib.Rendering;
using Engine.Raylib.Text;
using Engine.Rendering;
using Raylib_cs;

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

    private readonly FontLibrary _fonts;
    private int[] _codepoints = new int[256];

    internal ScreenPainter(FontLibrary fonts) => _fonts = fonts;

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    /// <param name="bottomLeft">The rectangle's bottom-left corner.</param>
    /// <param name="cornerRadius">Rounding of the corners in pixels; 0 for square ones.</param>
    public void FillRectangle(Vec2 bottomLeft, Vec2 size, Color color, float cornerRadius = 0f)
    {
        var topLeft = ScreenSpace.ToRaylib(bottomLeft + new Vec2(0f, size.Y), Height);
        var rectangle = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        if (cornerRadius <= 0f) Rl.DrawRectangleRec(rectangle, RaylibColor.From(color));
        else Rl.DrawRectangleRounded(rectangle, Math.Min(1f, 2f * cornerRadius / Math.Min(size.X, size.Y)), CornerSegments, RaylibColor.From(color));
    }

    /// <summary>Draws text whose first line's box has its top-left corner at <paramref name="topLeft"/>; '\n' starts a new line.</summary>
    public void DrawText(ReadOnlySpan<char> text, Vec2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular)
    {
        var font = _fonts.Get(weight, size);
        var tint = RaylibColor.From(color);
        var position = ScreenSpace.ToRaylib(topLeft, Height);
        foreach (var line in text.EnumerateLines())
        {
            var count = ToCodepoints(line);
            fixed (int* codepoints = _codepoints) Rl.DrawTextCodepoints(font, codepoints, count, position, size, 0f, tint);
            position.Y += size * LineHeight;
        }
    }

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public Vec2 MeasureText(ReadOnlySpan<char> text, float size, FontWeight weight = FontWeight.Regular)
    {
        var font = _fonts.Get(weight, size);
        var scale = size / font.BaseSize;
        float widest = 0f;
        var lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            lines++;
            var width = 0f;
            foreach (var rune in line.EnumerateRunes())
            {
                var glyph = Rl.GetGlyphIndex(font, rune.Value);
                var advance = font.Glyphs[glyph].AdvanceX;
                width += (advance != 0 ? advance : font.Recs[glyph].Width) * scale;
            }
            widest = Math.Max(widest, width);
        }
        return new Vec2(widest, lines == 0 ? 0f : size + (lines - 1) * size * LineHeight);
    }

    private int ToCodepoints(ReadOnlySpan<char> line)
    {
        if (_codepoints.Length < line.Length) _codepoints = new int[Math.Max(line.Length, _codepoints.Length * 2)];
        var count = 0;
        foreach (var rune in line.EnumerateRunes()) _codepoints[count++] = rune.Value;
        return count;
    }
}
