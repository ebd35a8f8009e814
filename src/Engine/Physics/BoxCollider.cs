/*
 * Keeps a box's unscaled size and builds its shape recipe from it for a given scale.
 */
namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    public Vec3 Size
    {
        get => _size;
        set
        {
            // All three axes are checked before the field changes, so a throw leaves the old size
            // whole.
            RequirePositive(value.X, nameof(Size));
            RequirePositive(value.Y, nameof(Size));
            RequirePositive(value.Z, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Each axis takes its own scale factor, so uneven scaling stretches the box.
    /// </summary>
    internal override ShapeRecipe ShapeAt(Vec3 scale) =>
        Placed(ShapeKind.Box, new Vec3(Scaled(_size.X, scale.X), Scaled(_size.Y, scale.Y), Scaled(_size.Z, scale.Z)), scale, Quat.Identity);
}
