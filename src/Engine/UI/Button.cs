using Engine.Audio;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Calls its <see cref="OnClick"/> listeners when pressed and released on it while interactable, and
/// tints its target graphic by state: normal, highlighted (pointer over it), pressed, disabled (not
/// interactable, itself or through a canvas group).
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    [NonSerialized]
    private bool _isPressed;

    [NonSerialized]
    private bool _isHovered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UiEvent OnClick { get; } = new();

    public ButtonState State =>
        !IsInteractable() ? ButtonState.Disabled
        : _isPressed && _isHovered ? ButtonState.Pressed
        : _isHovered ? ButtonState.Highlighted
        : ButtonState.Normal;

    /// <summary>Interactable, enabled, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.Resolve(Transform).Interactable;

    public void OnPointerDown(PointerEventData eventData)
    {
        _isPressed = IsInteractable();
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isPressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Sound.Play(SoundEffect.ButtonClick);
        OnClick.Invoke();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _isHovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _isHovered = false;
        ApplyTint();
    }

    protected override void OnEnable() => ApplyTint();

    // Canvas groups above can change at any time; the tint follows them each frame.
    protected override void Update() => ApplyTint();

    protected override void OnDisable()
    {
        _isPressed = false;
        _isHovered = false;
        if (Target is { } target) target.Tint = Color.White;
    }

    private Graphic? Target => TargetGraphic is { IsDestroyed: false } set ? set : GetComponent<Graphic>();

    private void ApplyTint()
    {
        if (!IsActiveAndEnabled || Target is not { } target) return;
        target.Tint = State switch
        {
            ButtonState.Disabled => DisabledColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }
}
