using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Finds the topmost raycast target under a screen point. The targets that can be hit, in drawing
/// order, are gathered by a walk of the UI once per layout (any change of what is shown, of a
/// rectangle, a canvas or a raycast setting brings a new one), and tested from the top down. The
/// last answer is kept with every target it tested and its transform's version: asked again at the
/// same point, with none of those moved, turned or scaled, it is the same without testing anything.
/// </summary>
internal sealed class UiRaycaster
{
    private readonly List<Graphic> _targets = [];
    private readonly List<(Transform Transform, int Version)> _tested = [];
    private int _targetsLayout = -1;
    private bool _kept;
    private Vec2 _point;
    private GameObject? _hit;

    /// <summary>The topmost target at <paramref name="point"/> in the UI as <paramref name="walker"/> last laid it out.</summary>
    public GameObject? Raycast(UiWalker walker, Vec2 point)
    {
        if (_targetsLayout != walker.Layouts)
        {
            _targets.Clear();
            var collector = new RaycastTargetCollector(_targets);
            walker.Walk(ref collector);
            _targetsLayout = walker.Layouts;
            _kept = false;
        }
        if (_kept && point == _point && NoneMoved()) return _hit;
        _tested.Clear();
        _hit = null;
        for (var i = _targets.Count - 1; i >= 0 && _hit is null; i--)
        {
            var element = _targets[i].RectTransform;
            if (element.HitTest(point)) _hit = _targets[i].GameObject;
            // Read after the test, which brought the transform's world values up to date.
            _tested.Add((element.Transform, element.Transform.Version));
        }
        _kept = true;
        _point = point;
        return _hit;
    }

    private bool NoneMoved()
    {
        foreach (var (transform, version) in _tested)
            if (transform.Version != version) return false;
        return true;
    }
}
