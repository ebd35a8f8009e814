using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle. The anchors mark a point or an area of the parent
/// (0 … 1 each way), the pivot the element's own reference point; the anchored position is the pivot's
/// offset from the anchor point (the pivot-weighted point between the anchors), and the size is the
/// anchor area plus <see cref="SizeDelta"/>. Sizes and positions are in the canvas's units.
/// <para>
/// Scale and rotation are the object's Transform local scale and rotation (about Z, counter-clockwise):
/// the element turns and grows about its pivot. Layout keeps the Transform's local position at the
/// pivot, so under a canvas <c>Transform.Position</c> is the pivot in screen pixels. Moving the
/// Transform directly (a tween, a re-parent that keeps the world position, instantiating at a screen
/// point) moves the element, and the anchored position is worked out again from where it now is.
/// </para>
/// <para>
/// An object without a rectangle between two elements hands its parent's rectangle down unchanged, as
/// if it covered it exactly (which it does while it sits at the parent's pivot, unscaled).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vec2 _anchorMin = new(0.5f);
    private Vec2 _anchorMax = new(0.5f);
    private Vec2 _pivot = new(0.5f);
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100f);
    private Vec2 _size;
    private Vec2 _laidOutAt;
    private bool _isLaidOut;

    /// <summary>The object's rectangle transform, added when it has none.</summary>
    public static RectTransform Of(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The object's rectangle transform; canvases and graphics get one when they have none, other objects are not UI elements.</summary>
    internal static RectTransform? ElementOf(GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>()
        ?? (gameObject.GetComponent<Canvas>() is not null || gameObject.GetComponent<Graphic>() is not null ? gameObject.AddComponent<RectTransform>() : null);

    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vec2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vec2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return _anchoredPosition;
        }
        set => Change(ref _anchoredPosition, value);
    }

    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>Width and height in canvas units; setting it changes <see cref="SizeDelta"/> for the current anchors.</summary>
    public Vec2 Size
    {
        get
        {
            EnsureLayout();
            return _size;
        }
        set
        {
            EnsureLayout();
            Change(ref _sizeDelta, value - (_size - _sizeDelta));
        }
    }

    /// <summary>The element's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect => EnsureLayout();

    /// <summary>Where the element lies on screen, in pixels, before its rotation.</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLayout();
            GetScreenGeometry(out var rect, out _, out _, out _);
            return rect;
        }
    }

    /// <summary>Fills the parent's rectangle exactly.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>True when the screen point lies on the element, its rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint)
    {
        EnsureLayout();
        return HitTest(screenPoint);
    }

    /// <summary>Lays the element and its ancestors out now and returns its local rectangle.</summary>
    internal Rect EnsureLayout()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas) return LayoutAsRootCanvas(canvas);
        for (var p = Transform.Parent; p is not null; p = p.Parent)
            if (ElementOf(p.GameObject) is { } parent) return LayoutFrom(parent.EnsureLayout());
        return LayoutFrom(default);
    }

    /// <summary>
    /// Places the element in <paramref name="parent"/> (the parent's local rectangle) and returns its own.
    /// When something else moved the Transform since the last layout, that position is kept.
    /// </summary>
    internal Rect LayoutFrom(Rect parent)
    {
        var local = Transform.LocalPosition;
        var anchorMin = parent.Min + parent.Size * _anchorMin;
        var anchorMax = parent.Min + parent.Size * _anchorMax;
        var anchorPoint = anchorMin + (anchorMax - anchorMin) * _pivot;
        if (!_isLaidOut || local.X != _laidOutAt.X || local.Y != _laidOutAt.Y)
            _anchoredPosition = new Vec2(local.X, local.Y) - anchorPoint;
        _size = anchorMax - anchorMin + _sizeDelta;
        var target = anchorPoint + _anchoredPosition;
        if (target.X != local.X || target.Y != local.Y) Transform.LocalPosition = new Vec3(target, local.Z);
        _laidOutAt = target;
        _isLaidOut = true;
        return LocalRect();
    }

    /// <summary>True while the Transform's local position is where the last layout put it, so that laying out again would move nothing.</summary>
    internal bool StandsWhereLaidOut
    {
        get
        {
            var local = Transform.LocalPosition;
            return _isLaidOut && local.X == _laidOutAt.X && local.Y == _laidOutAt.Y;
        }
    }

    /// <summary>A root canvas covers the screen: centred, unturned, scaled by the canvas scale factor.</summary>
    internal Rect LayoutAsRootCanvas(Canvas canvas)
    {
        var scale = canvas.ScaleFactor;
        var screen = new Vec2(Screen.Width, Screen.Height);
        _size = screen / scale;
        _sizeDelta = _size;
        _anchorMin = _anchorMax = _pivot = new Vec2(0.5f);
        var t = Transform;
        var parentScale = t.Parent?.LossyScale ?? Vec3.One;
        var localScale = new Vec3(Divide(scale, parentScale.X), Divide(scale, parentScale.Y), Divide(1f, parentScale.Z));
        if (t.LocalScale != localScale) t.LocalScale = localScale;
        if (MathF.Abs(Quat.Dot(t.Rotation, Quat.Identity)) < 0.999999f) t.Rotation = Quat.Identity;
        var center = new Vec3(screen * 0.5f, 0f);
        if (Vec3.DistanceSquared(t.Position, center) > 1e-6f) t.Position = center;
        var local = t.LocalPosition;
        _laidOutAt = new Vec2(local.X, local.Y);
        _anchoredPosition = Vec2.Zero;
        _isLaidOut = true;
        return LocalRect();
    }

    /// <summary>The unturned screen rectangle, the pivot it turns about, the turn in degrees and the screen scale, as last laid out.</summary>
    internal void GetScreenGeometry(out Rect screenRect, out Vec2 pivot, out float rotation, out Vec2 scale)
    {
        var t = Transform;
        var position = t.Position;
        var lossy = t.LossyScale;
        pivot = new Vec2(position.X, position.Y);
        scale = new Vec2(lossy.X, lossy.Y);
        var min = -_pivot * _size;
        screenRect = new Rect(pivot.X + min.X * scale.X, pivot.Y + min.Y * scale.Y, _size.X * scale.X, _size.Y * scale.Y);
        var right = t.TransformDirection(Vec3.UnitX);
        rotation = MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    /// <summary>The hit test against the last layout, undoing the drawn rotation and scale.</summary>
    internal bool HitTest(Vec2 screenPoint)
    {
        GetScreenGeometry(out _, out var pivot, out var rotation, out var scale);
        if (scale.X == 0f || scale.Y == 0f) return false;
        var radians = -rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var d = screenPoint - pivot;
        var unturned = new Vec2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return LocalRect().Contains(unturned / scale);
    }

    private Rect LocalRect() => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    private void Change(ref Vec2 field, Vec2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"'{Name}': rectangle values must be finite numbers.");
        // Take up any outside move first, so that it is not lost when the new value is laid out.
        EnsureLayout();
        field = value;
        SceneChanges.Bump();
        EnsureLayout();
    }

    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}
