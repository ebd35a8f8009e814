using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content.Scenes;

/// <summary>
/// A marker the pointer drags across the upright plane through it that faces the camera (square to the
/// camera's heading, so that dragging across the screen moves it across the view), kept within
/// <see cref="Reach"/> of <see cref="Anchor"/> and above the ground. While it is not dragged it hovers
/// in a slow figure of eight round where it was left, so that whatever follows it keeps moving.
/// Needs a collider of its own for the pointer to find it.
/// </summary>
public sealed class DragTarget : Behaviour
{
    private const float HoverSize = 0.2f;
    private const float HoverSeconds = 4f;
    private const float LowestHeight = 0.2f;

    private float _reach = 2f;
    private Vec3 _home;
    private Vec3 _planePoint;
    private Vec3 _planeNormal;
    private Vec3 _grabOffset;
    private float _hoverTime;

    public Transform? Anchor { get; set; }

    /// <summary>The farthest the marker may be dragged from <see cref="Anchor"/>.</summary>
    public float Reach
    {
        get => _reach;
        set => _reach = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A drag reach is a positive distance.");
    }

    public bool IsDragging { get; private set; }

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        var world = GameObject.World;
        var input = InputSystem.For(world);
        if (!IsDragging && WorldPointer.TryGetPress(world, out var hit, out var direction) && ReferenceEquals(hit.Collider.GameObject, GameObject))
            BeginDrag(hit.Point, direction);
        if (IsDragging && !input.IsPointerHeld) IsDragging = false;

        if (IsDragging) DragTo(input.PointerPosition);
        else Hover(world.Time.DeltaTime);
    }

    private void BeginDrag(Vec3 grabbed, Vec3 direction)
    {
        var heading = Camera.Main?.Transform.Forward ?? direction;
        var facing = new Vec3(-heading.X, 0f, -heading.Z);
        _planeNormal = facing.LengthSquared() > 1e-6f ? Vec3.Normalize(facing) : -Vec3.UnitZ;
        _planePoint = Transform.Position;
        // Where the pressing ray crosses the plane stays the same distance from the marker all through the drag.
        var across = Vec3.Dot(direction, _planeNormal);
        var crossing = MathF.Abs(across) < 1e-4f ? _planePoint : grabbed + direction * (Vec3.Dot(_planePoint - grabbed, _planeNormal) / across);
        _grabOffset = _planePoint - crossing;
        IsDragging = true;
    }

    private void DragTo(Vec2 pointer)
    {
        if (!WorldPointer.TryGetRay(pointer, out var origin, out var direction, out _)) return;
        var across = Vec3.Dot(direction, _planeNormal);
        // A ray along the plane, or one that meets it behind the camera, leaves the marker where it is.
        if (MathF.Abs(across) < 1e-4f) return;
        var along = Vec3.Dot(_planePoint - origin, _planeNormal) / across;
        if (along <= 0f) return;

        var position = origin + direction * along + _grabOffset;
        if (IsAlive(Anchor))
        {
            var fromAnchor = position - Anchor.Position;
            if (fromAnchor.Length() > _reach) position = Anchor.Position + Vec3.Normalize(fromAnchor) * _reach;
        }
        position.Y = MathF.Max(position.Y, LowestHeight);
        Transform.Position = _home = position;
        _hoverTime = 0f;
    }

    private void Hover(float deltaTime)
    {
        _hoverTime += deltaTime;
        var angle = MathF.Tau * _hoverTime / HoverSeconds;
        Transform.Position = _home + new Vec3(MathF.Sin(angle), 0.5f * MathF.Sin(2f * angle), 0f) * HoverSize;
    }
}
