using Engine.Raylib.Fonts;
using Engine.Scene;
using Engine.UI;

namespace Engine.Raylib.Screen2D;

/// <summary>The world's UI canvases drawn over the 3D view: images (plain, textured, partly filled) and texts, in the canvases' drawing order.</summary>
public sealed class CanvasLayer : IScreenLayer
{
    private readonly CanvasRenderList _list = new();
    private readonly Vec2[] _fan = new Vec2[ImageFill.MaxRadialPoints];

    public void Draw(World world, ScreenPainter painter)
    {
        _list.Collect(world);
        foreach (ref readonly var item in _list.Items)
        {
            using var turned = painter.RotatedAbout(item.Pivot, item.Rotation);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(painter, image, item);
                    break;
                case Text text:
                    painter.DrawText(text.Value, item.Rect, text.Alignment, text.FontSize * item.Scale, item.Color, WeightOf(text.Font));
                    break;
            }
        }
    }

    /// <summary>Text fonts are named by weight: a name with "bold" in it is the bold face, anything else the regular one.</summary>
    internal static FontWeight WeightOf(string? font) =>
        font is not null && font.Contains("bold", StringComparison.OrdinalIgnoreCase) ? FontWeight.Bold : FontWeight.Regular;

    private void DrawImage(ScreenPainter painter, Image image, in UiDrawItem item)
    {
        if (image.FillMethod == ImageFillMethod.Radial360 && image.FillAmount < 1f)
        {
            var count = ImageFill.RadialFan(image.FillAmount, image.FillOrigin, image.FillClockwise, _fan);
            painter.FillFan(item.Rect, _fan.AsSpan(0, count), item.Color, image.Texture);
        }
        else painter.FillPart(item.Rect, ImageFill.LinearPart(image.FillMethod, image.FillOrigin, image.FillAmount), item.Color, image.Texture);
    }
}
