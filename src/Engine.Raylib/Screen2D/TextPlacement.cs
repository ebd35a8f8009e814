using Engine.UI;

namespace Engine.Raylib.Screen2D;

/// <summary>Where the lines of an aligned text block start inside a rectangle (engine screen pixels, y up).</summary>
internal static class TextPlacement
{
    /// <summary>The top of the block's first line.</summary>
    public static float Top(Rect rect, TextAlignment alignment, float blockHeight) => alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.Y + rect.Height,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Y + blockHeight,
        _ => rect.Y + (rect.Height + blockHeight) * 0.5f,
    };

    /// <summary>The left end of one line.</summary>
    public static float Left(Rect rect, TextAlignment alignment, float lineWidth) => alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.X,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.X + rect.Width - lineWidth,
        _ => rect.X + (rect.Width - lineWidth) * 0.5f,
    };
}
