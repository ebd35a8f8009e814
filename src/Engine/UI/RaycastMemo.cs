using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The last UI raycast: its point, its answer and every target it tested, with its transform's
/// version as it was tested. Asked again at the same point, before the UI is laid out again (which
/// any change of what is shown, of a rectangle, a canvas or a raycast setting brings about) and with
/// none of those targets moved, turned or scaled, the answer is the same without walking the UI.
/// </summary>
internal sealed class RaycastMemo
{
    private readonly List<(Transform Transform, int Version)> _tested = [];
    private bool _kept;
    private int _layout;
    private Vec2 _point;
    private GameObject? _hit;

    /// <summary>The targets tested by the raycast under way, filled by its visitor.</summary>
    public List<(Transform Transform, int Version)> Tested => _tested;

    public bool TryRecall(int layout, Vec2 point, out GameObject? hit)
    {
        hit = _hit;
        if (!_kept || layout != _layout || point != _point) return false;
        foreach (var (transform, version) in _tested)
            if (transform.Version != version) return false;
        return true;
    }

    /// <summary>Forgets the last answer before a new raycast fills <see cref="Tested"/>.</summary>
    public void Begin()
    {
        _kept = false;
        _tested.Clear();
    }

    public void Keep(int layout, Vec2 point, GameObject? hit)
    {
        _kept = true;
        _layout = layout;
        _point = point;
        _hit = hit;
    }
}
