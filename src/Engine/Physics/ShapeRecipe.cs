using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The kinds of library shape a collider is made of.</summary>
internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
    Character,
}

/// <summary>
/// What a collider's library shape is made of, in the collider's own frame: its kind, measures
/// (a sphere's radius in X; a box's sides; a capsule's radius and straight length in X and Y),
/// and where it sits. Two equal recipes make shapes that nothing can tell apart, so a shape given
/// back by one collider serves any other of the same recipe.
/// </summary>
internal readonly record struct ShapeRecipe(ShapeKind Kind, Vec3 Size, Vec3 Offset, Quat Turn)
{
    public RigidBodyShape Make()
    {
        if (Kind == ShapeKind.Character) return new CharacterShape(new CapsuleShape(Size.X, Size.Y), Offset.ToJitter());
        RigidBodyShape shape = Kind switch
        {
            ShapeKind.Sphere => new SphereShape(Size.X),
            ShapeKind.Box => new BoxShape(Size.X, Size.Y, Size.Z),
            _ => new CapsuleShape(Size.X, Size.Y),
        };
        if (Offset == Vec3.Zero && Turn == Quat.Identity) return shape;
        return new TransformedShape(shape, Offset.ToJitter(), Turn == Quat.Identity ? JMatrix.Identity : Turn.ToJitterMatrix());
    }
}
