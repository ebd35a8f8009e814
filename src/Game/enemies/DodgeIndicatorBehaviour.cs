using Engine;
using Engine.IK;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game.Scripts.Behaviours;

/// <summary>
/// One dodge marker over a limb: dragging it moves the limb's target in the plane the limb was seen in,
/// up to a set distance from where the finger first went down on it.
/// </summary>
public sealed class DodgeIndicatorBehaviour : Behaviour, IBeginDragHandler, IDragHandler
{
    // The designer's distance is for a screen 1080 pixels high.
    private const float ReferenceScreenHeight = 1080f;

    [NonSerialized] private Vec3 _startPosition;
    [NonSerialized] private bool _attactedStartPoint;
    [NonSerialized] private Camera? _cam;
    [NonSerialized] private Vec3 _offset;
    [NonSerialized] private Vec3 _screenPoint;
    [NonSerialized] private float _scaledThreshold;
    [NonSerialized] private bool _inDanger;

    /// <summary>How far the marker may be dragged from the first touch point, in pixels before scaling by body part.</summary>
    public float MoveTreshold { get; set; } = 40f;

    public BodyPart Type { get; set; }

    public Transform? Target { get; set; }

    /// <summary>The ring tinted while an aim line strikes this marker's limb.</summary>
    public Image? Ring { get; set; }

    public Color RingColor { get; set; } = Color.White;

    public Color DangerColor { get; set; } = new(1f, 0.25f, 0.25f);

    /// <summary>An aim line strikes this limb: the ring turns red, so the player knows which marker to move.</summary>
    public bool InDanger
    {
        get => _inDanger;
        set
        {
            _inDanger = value;
            if (IsAlive(Ring)) Ring.Color = value ? DangerColor : RingColor;
        }
    }

    /// <summary>The furthest the marker goes from the first touch point, in screen pixels.</summary>
    public float Reach => _scaledThreshold;

    /// <summary>
    /// Puts the marker over a limb for a new dodge. Markers are shown again dodge after dodge, so whatever
    /// the last dodge's drags left (the first touch, the offset, the red ring) is forgotten here.
    /// </summary>
    public void Attach(Transform? target, BodyPart type)
    {
        Target = target;
        Type = type;
        _attactedStartPoint = false;
        _startPosition = _offset = _screenPoint = Vec3.Zero;
        InDanger = false;
        _cam = Camera.Main;
        _scaledThreshold = MoveTreshold * (Type == BodyPart.Foot ? 5f : 3f) * Screen.Height / ReferenceScreenHeight;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_attactedStartPoint || _cam is null || !IsAlive(Target)) return;
        _attactedStartPoint = true;
        // The drag is reported only once the finger has moved past the drag threshold; a fast first move
        // would put the circle's centre that far off the marker, and the marker could never go back.
        _startPosition = new Vec3(eventData.PressPosition, 0f);
        _screenPoint = _cam.WorldToScreenPoint(Target.Position);
        _offset = Target.Position - _cam.ScreenToWorldPoint(new Vec3(eventData.PressPosition, _screenPoint.Z));
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_attactedStartPoint || _cam is null) return;
        var p = new Vec3(eventData.Position, _screenPoint.Z);
        if (Vec3.Distance(p, _startPosition) > _scaledThreshold)
        {
            var pointer = new Vec2(eventData.Position.X - _startPosition.X, eventData.Position.Y - _startPosition.Y);
            var stop = new Vec2(_startPosition.X, _startPosition.Y) + (pointer.LengthSquared() > 0f ? Vec2.Normalize(pointer) : Vec2.Zero) * _scaledThreshold;
            p = new Vec3(stop, p.Z);
        }
        Transform.Position = new Vec3(p.X, p.Y, Transform.Position.Z);
        if (IsAlive(Target)) Target.Position = _cam.ScreenToWorldPoint(p) + _offset;
    }
}
