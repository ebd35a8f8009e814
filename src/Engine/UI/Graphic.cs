using Engine.Scene;

namespace Engine.UI;

/// <summary>Something a canvas draws in its element's rectangle, and that raycasts can hit.</summary>
public abstract class Graphic : Behaviour
{
    [NonSerialized]
    private RectTransform? _rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts stop here; an invisible graphic (alpha 0) still catches them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button's state multiplies into <see cref="Color"/> when drawn.</summary>
    [field: NonSerialized]
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rectTransform is { IsDestroyed: false } cached ? cached : _rectTransform = RectTransform.Of(GameObject);
}
