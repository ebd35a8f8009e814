namespace Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is its whole length, caps
/// included, along <see cref="Direction"/>. A height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequirePositive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = RequirePositive(value, nameof(Height));
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule runs along X, Y or Z.");
            ShapeChanged();
        }
    }

    internal override ShapeRecipe ShapeAt(Vec3 scale)
    {
        // The library's capsules run along Y; the other directions are that capsule turned.
        var (along, across, turn) = _direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)), Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2)),
            _ => (scale.Y, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), Quat.Identity),
        };
        var radius = Scaled(_radius, across);
        var length = MathF.Max(0f, Scaled(_height, along) - 2f * radius);
        return Placed(ShapeKind.Capsule, new Vec3(radius, length, 0f), scale, turn);
    }
}
