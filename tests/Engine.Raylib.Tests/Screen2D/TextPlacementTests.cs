/*
 * Checks that TextPlacement finds the left edge of a line and the top edge of a text block from an
 * alignment and a box.
 */
using Engine.Raylib.Screen2D;
using Engine.UI;

namespace Engine.Raylib.Tests.Screen2D;

public sealed class TextPlacementTests
{
    /// <summary>
    /// Y grows upward here: the box's top edge is 50 + 80 = 130, and a block resting on its bottom
    /// has its top at 50 + 20 = 70.
    /// </summary>
    private static readonly Rect Box = new(100f, 50f, 200f, 80f);

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100f, 130f)]
    [InlineData(TextAlignment.UpperRight, 240f, 130f)]
    [InlineData(TextAlignment.MiddleCenter, 170f, 100f)]
    [InlineData(TextAlignment.MiddleLeft, 100f, 100f)]
    [InlineData(TextAlignment.LowerCenter, 170f, 70f)]
    [InlineData(TextAlignment.LowerRight, 240f, 70f)]
    public void A_line_60_wide_in_a_block_20_high_starts_where_its_alignment_puts_it(TextAlignment alignment, float left, float top)
    {
        Assert.Equal(left, TextPlacement.Left(Box, alignment, lineWidth: 60f));
        Assert.Equal(top, TextPlacement.Top(Box, alignment, blockHeight: 20f));
    }
}
