using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// An upright capsule that moves its object only when told to: <see cref="Move"/> goes as far as the
/// solid colliders in the way allow and slides along what it meets. It is itself a static collider,
/// so triggers see it and dynamic bodies bump into it; it never collides with its own object's
/// children (the character's limbs). It has no gravity of its own, and a <see cref="Rigidbody"/> on the
/// same object neither carries it nor collides with it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.02f;

    public CharacterController() => Center = new Vec3(0f, 1f, 0f);

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequirePositive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    /// <summary>The capsule's whole height, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = RequirePositive(value, nameof(Height));
            ShapeChanged();
        }
    }

    /// <summary>The gap kept between the capsule and what it stops against, so that the next move starts free.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = RequirePositive(value, nameof(SkinWidth));
    }

    /// <summary>True when the last move touched something below.</summary>
    public bool IsGrounded => (LastFlags & CollisionFlags.Below) != 0;

    public CollisionFlags LastFlags { get; private set; }

    /// <summary>How fast the last move went, in units per second of game time.</summary>
    public Vec3 Velocity { get; private set; }

    internal override bool KeepsUpright => true;

    /// <summary>
    /// Moves by <paramref name="displacement"/>, stopping at solid colliders and sliding along them,
    /// and reports which sides touched something.
    /// </summary>
    public CollisionFlags Move(Vec3 displacement)
    {
        RequireFinite(displacement, nameof(displacement));
        var simulation = Simulation ?? throw new InvalidOperationException($"The character controller of '{Name}' is not active, so it cannot move.");
        var start = Transform.Position;
        LastFlags = simulation.MoveCharacter(this, displacement);
        var stepLength = GameObject.World.Time.DeltaTime;
        Velocity = stepLength > 0f ? (Transform.Position - start) / stepLength : Vec3.Zero;
        return LastFlags;
    }

    internal (float Radius, float HalfLength) CapsuleSize(Vec3 scale)
    {
        var radius = Scaled(_radius, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        return (radius, MathF.Max(0f, Scaled(_height, scale.Y) * 0.5f - radius));
    }

    internal override ShapeRecipe ShapeAt(Vec3 scale)
    {
        var (radius, halfLength) = CapsuleSize(scale);
        return new ShapeRecipe(ShapeKind.Character, new Vec3(radius, 2f * halfLength, 0f), Center * scale, Quat.Identity);
    }
}
