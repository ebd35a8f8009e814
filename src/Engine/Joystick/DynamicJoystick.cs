using Engine.Scene;
using Engine.UI;

namespace Engine.Joystick;

/// <summary>
/// An on-screen stick that appears where the finger goes down. It sits on a UI object whose raycast
/// target (a transparent image will do) covers the touch area; <see cref="Background"/> and
/// <see cref="Handle"/> are elements below it. On press the background's centre moves under the finger
/// and is shown; while the finger drags, the handle follows it within <see cref="Radius"/> and
/// <see cref="Horizontal"/> and <see cref="Vertical"/> read the deflection, −1 … 1 along the
/// background's axes; on release both are hidden and the values read 0.
/// <para>
/// Everything is measured in the background's own units, so the canvas scale does not change the feel.
/// Moves arrive as drag events, so the first few pixels, before the event system's drag threshold is
/// passed, still read as the centre. A catcher of the game's own that must hear the same touches goes on
/// the same object: every component of the pressed object receives the events.
/// </para>
/// </summary>
public sealed class DynamicJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    // An axis snaps to 0 when the stick points within 22.5° of the other axis: eight directions.
    private static readonly float SnapToZeroBelow = MathF.Sin(MathF.PI / 8f);

    private RectTransform? _background;
    private RectTransform? _handle;
    private float _handleRange = 1f;
    private float _deadZone;
    private float _moveThreshold = 1f;

    [NonSerialized]
    private Vec2 _value;

    [NonSerialized]
    private bool _isPressed;

    /// <summary>The pad that appears under the finger; its rectangle's centre is the stick's centre.</summary>
    public RectTransform? Background
    {
        get => Alive(_background);
        set
        {
            _background = RequireOutsideArea(value);
            Release();
        }
    }

    /// <summary>The knob that follows the finger; optional (the values work without it).</summary>
    public RectTransform? Handle
    {
        get => Alive(_handle);
        set
        {
            _handle = RequireOutsideArea(value);
            Release();
        }
    }

    /// <summary>The stick's radius, where the handle stops and the values reach 1, as a fraction of half the background's size: 1 is its edge.</summary>
    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A handle range is a positive fraction of the background's half size.");
    }

    /// <summary>Deflections shorter than this (0 … 1 of the radius) read 0 on both axes.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A dead zone lies in 0 … 1 of the radius.");
    }

    /// <summary>
    /// Once the finger is this many radii from the centre the background is dragged along behind it;
    /// <see cref="float.PositiveInfinity"/> keeps it where the finger went down. At least 1, so that the
    /// finger never pulls the pad before the stick reads full deflection.
    /// </summary>
    public float MoveThreshold
    {
        get => _moveThreshold;
        set => _moveThreshold = value >= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A move threshold is a number of radii, 1 or more.");
    }

    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;

    /// <summary>Reads the horizontal value as −1, 0 or 1.</summary>
    public bool SnapX { get; set; }

    /// <summary>Reads the vertical value as −1, 0 or 1.</summary>
    public bool SnapY { get; set; }

    public float Horizontal => _value.X;

    public float Vertical => _value.Y;

    public Vec2 Direction => _value;

    /// <summary>A finger is down on the area.</summary>
    public bool IsPressed => _isPressed;

    /// <summary>The distance, in the background's units on each axis, at which a value reaches 1; zero without a background.</summary>
    public Vec2 Radius => Background is { } background ? RadiusOf(background) : Vec2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var background = RequireBackground();
        if (RadiusOf(background) is { X: <= 0f } or { Y: <= 0f }) throw new InvalidOperationException($"'{Name}': the joystick's background '{background.Name}' has no positive size.");
        _isPressed = true;
        SetShown(true);
        MoveCentreTo(background, eventData.Position);
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_isPressed) Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    // Disabled mid-press, the release never arrives.
    protected override void OnDisable() => Release();

    private void Follow(Vec2 screenPoint)
    {
        var background = RequireBackground();
        var radius = RadiusOf(background);
        var centre = background.Rect.Center;
        var input = LimitToAxes((ToLocal(background, screenPoint) - centre) / radius);
        var length = input.Length();
        if (length > _moveThreshold)
            MoveCentreTo(background, ToScreen(background, centre + input / length * (length - _moveThreshold) * radius));
        if (length > 1f)
        {
            input /= length;
            length = 1f;
        }
        if (Handle is { } handle) MoveCentreTo(handle, ToScreen(background, centre + input * radius));
        _value = length < _deadZone
            ? Vec2.Zero
            : new Vec2(SnapX ? Snap(input.X, length) : input.X, SnapY ? Snap(input.Y, length) : input.Y);
    }

    private void Release()
    {
        _isPressed = false;
        _value = Vec2.Zero;
        if (Background is { } background && Handle is { } handle) MoveCentreTo(handle, ToScreen(background, background.Rect.Center));
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        Background?.GameObject.SetActive(shown);
        Handle?.GameObject.SetActive(shown);
    }

    private Vec2 LimitToAxes(Vec2 input) => AxisOptions switch
    {
        AxisOptions.Horizontal => new Vec2(input.X, 0f),
        AxisOptions.Vertical => new Vec2(0f, input.Y),
        _ => input,
    };

    private Vec2 RadiusOf(RectTransform background) => background.Rect.Size * (0.5f * _handleRange);

    private static float Snap(float value, float length) => MathF.Abs(value) <= length * SnapToZeroBelow ? 0f : MathF.Sign(value);

    private RectTransform RequireBackground() =>
        Background ?? throw new InvalidOperationException($"'{Name}': the joystick has no background to show; set {nameof(Background)}.");

    // Hiding the area itself would hide the joystick for good.
    private RectTransform? RequireOutsideArea(RectTransform? element)
    {
        if (element is null) return null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t == element.Transform) throw new ArgumentException($"'{Name}': '{element.Name}' cannot be the joystick's background or handle: it is the joystick's own object or one above it.", "value");
        return element;
    }

    private static RectTransform? Alive(RectTransform? element) => element is { IsDestroyed: false } ? element : null;

    private static Vec2 ToLocal(RectTransform element, Vec2 screenPoint)
    {
        var t = element.Transform;
        var local = t.InverseTransformPoint(new Vec3(screenPoint, t.Position.Z));
        return new Vec2(local.X, local.Y);
    }

    private static Vec2 ToScreen(RectTransform element, Vec2 local)
    {
        var screen = element.Transform.TransformPoint(new Vec3(local, 0f));
        return new Vec2(screen.X, screen.Y);
    }

    /// <summary>Moves the element so that its rectangle's centre lies at a screen point, whatever its pivot.</summary>
    private static void MoveCentreTo(RectTransform element, Vec2 screenPoint)
    {
        var shift = screenPoint - ToScreen(element, element.Rect.Center);
        if (shift != Vec2.Zero) element.Transform.Position += new Vec3(shift, 0f);
    }
}
