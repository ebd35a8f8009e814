using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lays out every canvas of a world and walks its visible graphics in drawing order: canvases by
/// sorting order (ties in hierarchy order), inside a canvas parents before children and siblings in
/// order. A nested canvas with its own sorting order is walked as a canvas of its own.
/// </summary>
internal sealed class UiWalker
{
    private readonly List<Canvas> _drawnCanvases = [];
    private readonly List<Canvas> _outermost = [];

    /// <summary>Lays out all canvases (inactive parts too, so that their positions stay true) and finds the drawn ones.</summary>
    public void Prepare(World world)
    {
        _drawnCanvases.Clear();
        // Only canvases and what lies below them are UI: the rest of the world is not walked.
        CanvasSet.For(world).CollectOutermost(world, _outermost);
        foreach (var canvas in _outermost) Scan(canvas.Transform, parentRect: null, shown: true, insideCanvas: false);
        SortBySortingOrder();
    }

    /// <summary>Visits the graphics found by the last <see cref="Prepare"/>, first drawn first.</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        foreach (var canvas in _drawnCanvases)
            Visit(canvas.Transform, canvas, CanvasGroup.Resolve(canvas.Transform.Parent), ref visitor);
    }

    private void Scan(Transform t, Rect? parentRect, bool shown, bool insideCanvas)
    {
        var go = t.GameObject;
        var canvas = go.GetComponent<Canvas>();
        var rect = parentRect;
        if (canvas is not null || parentRect is not null)
        {
            if (RectTransform.ElementOf(go) is { } element)
                rect = canvas is not null && !insideCanvas ? element.LayoutAsRootCanvas(canvas) : element.LayoutFrom(parentRect ?? default);
        }
        shown &= go.ActiveInHierarchy;
        if (canvas is not null)
        {
            shown &= canvas.IsActiveAndEnabled;
            if (shown && (!insideCanvas || canvas.OverrideSorting)) _drawnCanvases.Add(canvas);
            insideCanvas = true;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Scan(children[i], rect, shown, insideCanvas);
    }

    private static void Visit<TVisitor>(Transform t, Canvas drawnCanvas, GroupState group, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Canvas>() is { } nested && nested != drawnCanvas && (nested.OverrideSorting || !nested.IsActiveAndEnabled)) return;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } canvasGroup) group = canvasGroup.ApplyTo(group);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) visitor.Visit(graphic, group);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], drawnCanvas, group, ref visitor);
    }

    // Insertion sort: stable, so equal orders keep hierarchy order, and free of allocations.
    private void SortBySortingOrder()
    {
        for (var i = 1; i < _drawnCanvases.Count; i++)
        {
            var canvas = _drawnCanvases[i];
            var j = i - 1;
            for (; j >= 0 && _drawnCanvases[j].SortingOrder > canvas.SortingOrder; j--) _drawnCanvases[j + 1] = _drawnCanvases[j];
            _drawnCanvases[j + 1] = canvas;
        }
    }
}
