using Engine.Raylib.Fonts;
using Engine.Scene;
using Engine.UI;

namespace Engine.Raylib.Screen2D;

/// <summary>The world's UI canvases drawn over the 3D view: images (plain, textured, partly filled), texts and particles, in the canvases' drawing order.</summary>
public sealed class CanvasLayer : IScreenLayer
{
    private readonly CanvasRenderList _list = new();
    private readonly Vec2[] _fan = new Vec2[ImageFill.MaxRadialPoints];

    public void Draw(World world, ScreenPainter painter)
    {
        _list.Collect(world);
        foreach (ref readonly var item in _list.Items)
        {
            // Particles are placed on screen one by one, their element's turn included.
            if (item.Graphic is CanvasParticles particles)
            {
                DrawParticles(painter, particles, item.Color);
                continue;
            }
            using var turned = painter.RotatedAbout(item.Pivot, item.Rotation);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(painter, image, item);
                    break;
                case Text text:
                    painter.DrawText(text.Shown, item.Rect, text.Alignment, text.FontSize * item.Scale, item.Color, WeightOf(text.Font));
                    break;
            }
        }
    }

    /// <summary>Text fonts are named by weight: a name with "bold" in it is the bold face, anything else the regular one.</summary>
    internal static FontWeight WeightOf(string? font) =>
        font is not null && font.Contains("bold", StringComparison.OrdinalIgnoreCase) ? FontWeight.Bold : FontWeight.Regular;

    private static void DrawParticles(ScreenPainter painter, CanvasParticles particles, Color tint)
    {
        if (particles.Effect is not { } effect) return;
        var (toScreen, sizeScale) = particles.ScreenMapping;
        foreach (ref readonly var particle in effect.Particles)
        {
            var centre = Vec3.Transform(particle.Position, toScreen);
            var c = particle.Color;
            painter.FillDot(new Vec2(centre.X, centre.Y), particle.Size * sizeScale, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
    }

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
