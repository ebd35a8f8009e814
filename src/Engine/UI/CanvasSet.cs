using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Every canvas ever added to a world's objects, active or not, so that the UI walk visits only the
/// parts of the hierarchy that hold UI. Destroyed canvases and canvases outside the world's hierarchy
/// are left out when asked for.
/// </summary>
internal sealed class CanvasSet
{
    private static readonly ConditionalWeakTable<World, CanvasSet> ByWorld = [];

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _outermost = [];
    private int _adds;
    private int _collectedAtAdds = -1;
    private int _collectedAtParentChanges;

    public static CanvasSet For(World world) => ByWorld.GetValue(world, static _ => new CanvasSet());

    public void Add(Canvas canvas)
    {
        _canvases.Add(canvas);
        _adds++;
    }

    /// <summary>
    /// The canvases in the world's hierarchy that have no canvas above them, in hierarchy order (roots
    /// in order, parents before children, siblings in order). Worked out again only when a canvas came
    /// or went or a transform changed parent or sibling place: an object joins the hierarchy when it is
    /// made, before any canvas can be added to it, and a new object only ever comes after those there.
    /// </summary>
    public List<Canvas> Outermost(World world)
    {
        var removed = _canvases.RemoveAll(static c => c.IsDestroyed);
        if (removed == 0 && _collectedAtAdds == _adds && _collectedAtParentChanges == Transform.ParentChanges) return _outermost;
        _collectedAtAdds = _adds;
        _collectedAtParentChanges = Transform.ParentChanges;
        _outermost.Clear();
        foreach (var canvas in _canvases)
            if (IsOutermostInHierarchy(world, canvas)) _outermost.Add(canvas);
        // Insertion sort: few canvases, and free of allocations.
        for (var i = 1; i < _outermost.Count; i++)
        {
            var canvas = _outermost[i];
            var j = i - 1;
            for (; j >= 0 && CompareInHierarchy(world, _outermost[j].Transform, canvas.Transform) > 0; j--) _outermost[j + 1] = _outermost[j];
            _outermost[j + 1] = canvas;
        }
        return _outermost;
    }

    private static bool IsOutermostInHierarchy(World world, Canvas canvas)
    {
        var t = canvas.Transform;
        for (var parent = t.Parent; parent is not null; t = parent, parent = parent.Parent)
        {
            if (!parent.Children.Contains(t)) return false;
            if (HasCanvas(parent.GameObject)) return false;
        }
        return world.RootTransforms.Contains(t);
    }

    /// <summary>Negative when <paramref name="a"/> comes first in a walk of the hierarchy (an object before those below it), positive when <paramref name="b"/> does.</summary>
    private static int CompareInHierarchy(World world, Transform a, Transform b)
    {
        var (depthA, depthB) = (Depth(a), Depth(b));
        for (; depthA > depthB; depthA--)
        {
            if (a.Parent == b) return 1;
            a = a.Parent!;
        }
        for (; depthB > depthA; depthB--)
        {
            if (b.Parent == a) return -1;
            b = b.Parent!;
        }
        if (a == b) return 0;
        while (a.Parent != b.Parent) (a, b) = (a.Parent!, b.Parent!);
        var siblings = a.Parent?.Children ?? world.RootTransforms;
        return siblings.IndexOf(a).CompareTo(siblings.IndexOf(b));
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static bool HasCanvas(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Canvas { IsDestroyed: false }) return true;
        return false;
    }
}
