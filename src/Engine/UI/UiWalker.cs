using Engine.Rendering;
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
    private List<Canvas> _outermost = [];
    private readonly List<Rect> _outermostRects = [];
    private readonly HashSet<Transform> _hiddenLaidOut = [];
    private int _hiddenAfterSweep;
    private readonly List<(RectTransform Element, Rect ParentRect)> _laidOutElements = [];
    private readonly List<(Transform Transform, int Version)> _laidOutCanvases = [];
    private World? _laidOutWorld;
    private int _laidOutAtChanges;
    private int _laidOutAtParentChanges;
    private (int Width, int Height) _laidOutScreen;

    /// <summary>Goes up whenever <see cref="Prepare"/> lays the whole UI out again: what a walk found with the same count still holds but for the moves of transforms.</summary>
    public int Layouts { get; private set; }

    /// <summary>
    /// Lays out all canvases and finds the drawn ones. An inactive part is laid out once, the first time
    /// it is met and again whenever a canvas's own rectangle changes (the screen was resized), so that
    /// its positions stay true without paying for every hidden panel every frame; it is laid out anew
    /// as soon as it is shown. When nothing the layout depends on changed since the last time, the last
    /// layout stands and nothing is walked; when only elements were moved from outside (a tween, a
    /// script), only those take up their new place.
    /// </summary>
    public void Prepare(World world)
    {
        if (StandsAsLaidOut(world))
        {
            // A move changes neither the element's size nor its pivot, so nothing below it moves in its rectangle.
            foreach (var (element, parentRect) in _laidOutElements)
                if (!element.StandsWhereLaidOut) element.LayoutFrom(parentRect);
            return;
        }
        Layouts++;
        // Only canvases and what lies below them are UI: the rest of the world is not walked.
        _outermost = CanvasSet.For(world).Outermost(world);
        SweepDestroyedHidden();
        if (ScanAll())
        {
            // A canvas changed size: what is hidden anywhere is laid out again for the new size.
            _hiddenLaidOut.Clear();
            ScanAll();
        }
        _laidOutWorld = world;
        _laidOutAtChanges = SceneChanges.Count;
        _laidOutAtParentChanges = Transform.ParentChanges;
        _laidOutScreen = (Screen.Width, Screen.Height);
    }

    /// <summary>
    /// True when the last layout holds but for elements moved from outside: no object shown or hidden,
    /// no component or behaviour changed, no rectangle or canvas setting, hierarchy or screen size
    /// changed and no root canvas's transform went stale.
    /// </summary>
    private bool StandsAsLaidOut(World world)
    {
        if (_laidOutWorld != world || _laidOutAtChanges != SceneChanges.Count || _laidOutAtParentChanges != Transform.ParentChanges
            || _laidOutScreen != (Screen.Width, Screen.Height)) return false;
        foreach (var (transform, version) in _laidOutCanvases)
            if (transform.Version != version) return false;
        return true;
    }

    // A destroyed part is never met again, so it only takes room: it is swept out once the set has doubled, not looked for every frame.
    private void SweepDestroyedHidden()
    {
        if (_hiddenLaidOut.Count <= 2 * _hiddenAfterSweep + 16) return;
        _hiddenLaidOut.RemoveWhere(static t => t.IsDestroyed);
        _hiddenAfterSweep = _hiddenLaidOut.Count;
    }

    /// <summary>Lays out the outermost canvases and lists the drawn ones; true when a canvas's own rectangle changed.</summary>
    private bool ScanAll()
    {
        _drawnCanvases.Clear();
        _laidOutElements.Clear();
        _laidOutCanvases.Clear();
        var changed = false;
        for (var i = 0; i < _outermost.Count; i++)
        {
            // A canvas passed over while hidden keeps the rectangle it had.
            if (Scan(_outermost[i].Transform, parentRect: null, shown: true, insideCanvas: false, insideHidden: false) is not { } rect) continue;
            if (i < _outermostRects.Count && _outermostRects[i] == rect) continue;
            if (i < _outermostRects.Count) _outermostRects[i] = rect;
            else _outermostRects.Add(rect);
            changed = true;
        }
        SortBySortingOrder();
        return changed;
    }

    /// <summary>Visits the graphics found by the last <see cref="Prepare"/>, first drawn first.</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        foreach (var canvas in _drawnCanvases)
            Visit(canvas.Transform, canvas, CanvasGroup.Resolve(canvas.Transform.Parent), ref visitor);
    }

    /// <summary>Lays out the element and what lies below it; returns its rectangle, or null when it was passed over.</summary>
    private Rect? Scan(Transform t, Rect? parentRect, bool shown, bool insideCanvas, bool insideHidden)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy && !insideHidden)
        {
            if (!_hiddenLaidOut.Add(t)) return null;
            insideHidden = true;
        }
        var (canvas, element) = UiPartsOf(go);
        var rect = parentRect;
        if (element is not null && (canvas is not null || parentRect is not null))
        {
            if (canvas is not null && !insideCanvas)
            {
                rect = element.LayoutAsRootCanvas(canvas);
                if (!insideHidden)
                {
                    // The world pose is read first, so that the version moves with any later change of the canvas or above it.
                    _ = t.LocalToWorld;
                    _laidOutCanvases.Add((t, t.Version));
                }
            }
            else
            {
                rect = element.LayoutFrom(parentRect ?? default);
                if (!insideHidden) _laidOutElements.Add((element, parentRect ?? default));
            }
        }
        shown &= go.ActiveInHierarchy;
        if (canvas is not null)
        {
            shown &= canvas.IsActiveAndEnabled;
            if (shown && (!insideCanvas || canvas.OverrideSorting)) _drawnCanvases.Add(canvas);
            insideCanvas = true;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Scan(children[i], rect, shown, insideCanvas, insideHidden);
        return rect;
    }

    /// <summary>
    /// The object's first live canvas and its rectangle, in one pass over its components (a canvas or a
    /// graphic without a rectangle gets one; other objects are no UI elements).
    /// </summary>
    private static (Canvas? Canvas, RectTransform? Element) UiPartsOf(GameObject go)
    {
        Canvas? canvas = null;
        RectTransform? element = null;
        var hasGraphic = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) element ??= r;
            else if (c is Canvas k) canvas ??= k;
            else if (c is Graphic) hasGraphic = true;
        }
        if (element is null && (canvas is not null || hasGraphic)) element = go.AddComponent<RectTransform>();
        return (canvas, element);
    }

    private static void Visit<TVisitor>(Transform t, Canvas drawnCanvas, GroupState group, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var (nested, canvasGroup) = CanvasAndGroupOf(go);
        if (nested is not null && nested != drawnCanvas && (nested.OverrideSorting || !nested.IsActiveAndEnabled)) return;
        if (canvasGroup is { Enabled: true }) group = canvasGroup.ApplyTo(group);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) visitor.Visit(graphic, group);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], drawnCanvas, group, ref visitor);
    }

    /// <summary>The object's first live canvas and first live canvas group, in one pass over its components.</summary>
    private static (Canvas? Canvas, CanvasGroup? Group) CanvasAndGroupOf(GameObject go)
    {
        Canvas? canvas = null;
        CanvasGroup? group = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas k) canvas ??= k;
            else if (c is CanvasGroup g) group ??= g;
        }
        return (canvas, group);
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
