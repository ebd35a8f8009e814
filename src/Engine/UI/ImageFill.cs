namespace Engine.UI;

/// <summary>
/// The shape of a partly filled image, in units of its rectangle (0 … 1 from the bottom-left corner),
/// for renderers: they map it onto the screen rectangle and the texture.
/// </summary>
public static class ImageFill
{
    /// <summary>Room a radial fan needs: the centre, the start, four corners and the end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The filled strip of a horizontal or vertical fill; the whole rectangle for other methods.</summary>
    public static Rect LinearPart(ImageFillMethod method, FillOrigin origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            ImageFillMethod.Horizontal => origin == FillOrigin.Right ? new Rect(1f - amount, 0f, amount, 1f) : new Rect(0f, 0f, amount, 1f),
            ImageFillMethod.Vertical => origin == FillOrigin.Top ? new Rect(0f, 1f - amount, 1f, amount) : new Rect(0f, 0f, 1f, amount),
            _ => new Rect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// The filled pie of a radial fill as a triangle fan: the centre, then the edge points in fill order
    /// (the start at the middle of the origin's edge, the corners passed, the end). Returns how many
    /// points were written, 0 when nothing is filled.
    /// </summary>
    public static int RadialFan(float amount, FillOrigin origin, bool clockwise, Span<Vec2> points)
    {
        if (points.Length < MaxRadialPoints)
            throw new ArgumentException($"A radial fan needs room for {MaxRadialPoints} points.", nameof(points));
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;

        var start = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var turn = clockwise ? -1f : 1f;
        var sweep = amount * 360f;
        var count = 0;
        points[count++] = new Vec2(0.5f);
        points[count++] = EdgePoint(start);
        // The start is the middle of an edge, so corners lie 45° on and every 90° after that.
        for (var travelled = 45f; travelled < sweep; travelled += 90f) points[count++] = EdgePoint(start + turn * travelled);
        points[count++] = EdgePoint(start + turn * sweep);
        return count;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (counter-clockwise from +x) leaves the unit square.</summary>
    private static Vec2 EdgePoint(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var reach = 0.5f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return new Vec2(0.5f + cos * reach, 0.5f + sin * reach);
    }
}
