using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small UI trees for tests; with no canvas scaler one canvas unit is one screen pixel.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name = "canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element covering <paramref name="area"/>, measured from the parent's bottom-left corner.</summary>
    public static RectTransform Element(string name, Component parent, Rect area)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vec2.Zero;
        rect.SizeDelta = area.Size;
        rect.AnchoredPosition = area.Min;
        return rect;
    }

    public static Image Image(string name, Component parent, Rect area) => Element(name, parent, area).GameObject.AddComponent<Image>();

    /// <summary>The names of the graphics <paramref name="list"/> draws this frame, first drawn first.</summary>
    public static string Drawn(this CanvasRenderList list, World world)
    {
        list.Collect(world);
        var names = new List<string>();
        foreach (var item in list.Items) names.Add(item.Graphic.Name);
        return string.Join(" ", names);
    }
}
