using Engine.Scene;

namespace Engine.UI;

/// <summary>Something a canvas draws in its element's rectangle, and that raycasts can hit.</summary>
public abstract class Graphic : Behaviour
{
    [NonSerialized]
    private RectTransform? _rectTransform;
    private bool _raycastTarget = true;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts stop here; an invisible graphic (alpha 0) still catches them.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            // The last raycast's answer holds only while no target was added or taken away.
            SceneChanges.Bump();
        }
    }

    /// <summary>The colour a button's state multiplies into <see cref="Color"/> when drawn.</summary>
    [field: NonSerialized]
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rectTransform is { IsDestroyed: false } cached ? cached : _rectTransform = RectTransform.Of(GameObject);
}
