using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Library shapes kept for reuse by their recipe. A collider switched off gives its shape back, and the
/// next collider of the same recipe switched on (itself again, or its copy in the next level) takes it
/// instead of a new one. Out of the library, a shape holds nothing of its earlier life: its contacts
/// went with it, and the broadphase places it anew. Kept, it also keeps its id, so the library's
/// contacts between the same pairs of shapes are filed under the same keys from one level to the next.
/// </summary>
internal sealed class LibraryShapePool
{
    // Far more than the few hundred shapes of the largest level; a collider resized again and again (a new
    // recipe each time) must not fill the pool with shapes nothing will ask for.
    internal const int MaxParked = 4096;

    private readonly Dictionary<ShapeRecipe, Stack<RigidBodyShape>> _parked = [];
    private int _count;

    /// <summary>How many shapes are parked.</summary>
    public int Count => _count;

    /// <summary>A parked shape of <paramref name="recipe"/> if there is one, else a new one.</summary>
    public RigidBodyShape Take(in ShapeRecipe recipe)
    {
        if (!_parked.TryGetValue(recipe, out var parked) || !parked.TryPop(out var shape)) return recipe.Make();
        _count--;
        return shape;
    }

    /// <summary>Takes back a shape made from <paramref name="recipe"/>; one still on a library body, or one past <see cref="MaxParked"/>, is left alone.</summary>
    public void Park(in ShapeRecipe recipe, RigidBodyShape shape)
    {
        if (shape.RigidBody is not null || _count >= MaxParked) return;
        if (!_parked.TryGetValue(recipe, out var parked)) _parked.Add(recipe, parked = new Stack<RigidBodyShape>());
        parked.Push(shape);
        _count++;
    }
}
