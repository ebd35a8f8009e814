/*
 * Checks the geometry of partly filled images in a unit square whose origin is the bottom-left
 * corner. ImageFill.LinearPart gives the rectangle that stays visible for straight fills, and
 * ImageFill.RadialFan writes the outline of a radial fill into a buffer supplied by the caller.
 * The last test covers the limits on the amount and on that buffer.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageFillTests
{
    /// <summary>
    /// The strip lies against its origin, so Right at 0.25 starts at x = 1 - 0.25 = 0.75. An origin
    /// that does not fit the axis counts as the near edge (Bottom acts as Left), and a radial
    /// method yields the whole square.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Bottom, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Bottom, 0.4f, 0f, 0f, 1f, 0.4f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Top, 0.4f, 0f, 0.6f, 1f, 0.4f)]
    [InlineData(ImageFillMethod.Radial360, FillOrigin.Top, 0.4f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_keep_the_strip_next_to_their_origin(ImageFillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var part = ImageFill.LinearPart(method, origin, amount);
        // Only X and Y are rounded, because they may come from a subtraction such as 1 - 0.4,
        // which is not exact in floats.
        Assert.Equal(new Rect(x, y, w, h), part with { X = MathF.Round(part.X, 5), Y = MathF.Round(part.Y, 5) });
    }

    /// <summary>
    /// A quarter from Top clockwise goes centre, top middle, corner (1, 1), right middle. An end
    /// that falls on a corner is written once, a full fill repeats its starting point to close the
    /// fan, and zero writes no points.
    /// </summary>
    [Theory]
    [InlineData(0.25f, FillOrigin.Top, true, "0.5,0.5 0.5,1 1,1 1,0.5")]
    [InlineData(0.25f, FillOrigin.Top, false, "0.5,0.5 0.5,1 0,1 0,0.5")]
    [InlineData(0.125f, FillOrigin.Bottom, true, "0.5,0.5 0.5,0 0,0")]
    [InlineData(0.375f, FillOrigin.Right, false, "0.5,0.5 1,0.5 1,1 0,1")]
    [InlineData(1f, FillOrigin.Left, true, "0.5,0.5 0,0.5 0,1 1,1 1,0 0,0 0,0.5")]
    [InlineData(0f, FillOrigin.Top, true, "")]
    public void A_radial_fill_is_a_fan_from_the_centre_through_the_corners_it_passes(float amount, FillOrigin origin, bool clockwise, string expected)
    {
        Span<Vec2> points = stackalloc Vec2[ImageFill.MaxRadialPoints];
        var count = ImageFill.RadialFan(amount, origin, clockwise, points);
        var written = new List<string>();
        foreach (var p in points[..count]) written.Add($"{Round(p.X)},{Round(p.Y)}");
        Assert.Equal(expected, string.Join(" ", written));
    }

    /// <summary>
    /// Adding 0 turns a negative zero into a plain one, which would otherwise print as "-0" and
    /// break the string comparison.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 4) + 0f;

    [Fact]
    public void Fill_amounts_are_clamped_and_non_numbers_refused()
    {
        using var host = new ManualHost();
        var image = new GameObject("filler").AddComponent<Image>();
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -2f;
        Assert.Equal(0f, image.FillAmount);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillAmount = float.NaN);
        // Half a turn from Top needs five points: the centre, the start, two corners and the end.
        // Three slots cannot hold them.
        Assert.Throws<ArgumentException>(() => ImageFill.RadialFan(0.5f, FillOrigin.Top, true, new Vec2[3]));
    }
}
