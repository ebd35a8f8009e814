using System.Runtime.InteropServices;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// What the canvases of a world show this frame, in drawing order, for a renderer. Keep one and
/// collect into it every frame: once its storage has grown it allocates nothing. Graphics that would
/// draw nothing (transparent, empty text, zero fill, no live particles) are left out.
/// </summary>
public sealed class CanvasRenderList
{
    private readonly List<UiDrawItem> _items = [];
    private readonly UiWalker _walker = new();

    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>Lays the UI out for the current screen and lists it.</summary>
    public void Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _items.Clear();
        _walker.Prepare(world);
        var visitor = new DrawVisitor(_items);
        _walker.Walk(ref visitor);
    }

    private readonly struct DrawVisitor(List<UiDrawItem> items) : IGraphicVisitor
    {
        public void Visit(Graphic graphic, GroupState group)
        {
            if (graphic is Text { Value.Length: 0 } or Image { FillAmount: <= 0f }) return;
            if (graphic is CanvasParticles particles && particles.Effect is not { ParticleCount: > 0 }) return;
            var c = graphic.Color;
            var tint = graphic.Tint;
            var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * group.Alpha);
            if (color.A <= 0f) return;
            graphic.RectTransform.GetScreenGeometry(out var rect, out var pivot, out var rotation, out var scale);
            items.Add(new UiDrawItem(graphic, rect, pivot, rotation, color, scale.Y));
        }
    }
}
