using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Library shapes kept for reuse by their spec. A collider switched off gives its shape back, and the
/// next collider of the same spec switched on (itself again, or its copy in the next level) takes it
/// instead of a new one. Out of the library, a shape holds nothing of its earlier life: its contacts
/// went with it, and the broadphase places it anew. Kept, it also keeps its id, so the library's
/// contacts between the same pairs of shapes are filed under the same keys from one level to the next.
/// </summary>
internal sealed class LibraryShapePool
{
    private readonly Dictionary<ShapeSpec, Stack<RigidBodyShape>> _parked = [];

    /// <summary>A parked shape of <paramref name="spec"/> if there is one, else a new one.</summary>
    public RigidBodyShape Take(in ShapeSpec spec) =>
        _parked.TryGetValue(spec, out var parked) && parked.TryPop(out var shape) ? shape : spec.Make();

    /// <summary>Takes back a shape made from <paramref name="spec"/>; one still on a library body is left alone.</summary>
    public void Park(in ShapeSpec spec, RigidBodyShape shape)
    {
        if (shape.RigidBody is not null) return;
        if (!_parked.TryGetValue(spec, out var parked)) _parked.Add(spec, parked = new Stack<RigidBodyShape>());
        parked.Push(shape);
    }
}
