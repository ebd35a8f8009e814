using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. A canvas with no canvas above it covers the screen;
/// its elements are drawn in hierarchy order (parents before children, siblings in order), and canvases
/// by <see cref="SortingOrder"/>, lowest first, ties in hierarchy order. A disabled canvas hides and
/// stops raycasts to everything below it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            SceneChanges.Bump();
        }
    }

    /// <summary>For a canvas inside another: draw at its own <see cref="SortingOrder"/> instead of in the outer canvas's order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            SceneChanges.Bump();
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per unit of a root canvas: its <see cref="CanvasScaler"/>'s factor, or 1 without one.</summary>
    public float ScaleFactor =>
        GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ScaleFactorFor(Rendering.Screen.Width, Rendering.Screen.Height) : 1f;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The canvas's size in its own units (the screen size over the scale factor for a root canvas).</summary>
    public Vec2 Size => RectTransform.Size;

    // The UI walk starts from the world's canvases instead of searching every object for them.
    private protected override void OnAttached() => CanvasSet.For(GameObject.World).Add(this);

    // A live canvas needs the world's pointer events.
    protected override void OnEnable() => EventSystem.For(GameObject.World);
}
