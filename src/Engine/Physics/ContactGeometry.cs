using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Two touching colliders' shapes and poses as they were when the contact was found, so that where they
/// meet can be worked out later, and only if a callback asks: the library's test takes tens of
/// microseconds for a ball deep in a hand, and most callbacks only want to know what they touched.
/// </summary>
internal readonly struct ContactGeometry
{
    private readonly RigidBodyShape _shapeA;
    private readonly RigidBodyShape _shapeB;
    private readonly JQuaternion _orientationA;
    private readonly JQuaternion _orientationB;
    private readonly JVector _positionA;
    private readonly JVector _positionB;

    public ContactGeometry(Collider a, Collider b)
    {
        var (bodyA, bodyB) = (a.SimulatedBody!, b.SimulatedBody!);
        (_shapeA, _shapeB) = (a.Shape!, b.Shape!);
        (_orientationA, _orientationB) = (bodyA.Orientation, bodyB.Orientation);
        (_positionA, _positionB) = (bodyA.Position, bodyB.Position);
    }

    /// <summary>Where the two colliders meet, and the direction from the first toward the second.</summary>
    public (Vec3 Point, Vec3 Normal) Resolve()
    {
        if (NarrowPhase.Collision(_shapeA, _shapeB, _orientationA, _orientationB, _positionA, _positionB, out var pointA, out var pointB, out var normal, out _))
            return (((pointA + pointB) * 0.5f).ToEngine(), normal.ToEngine());
        // Touching within the margin only: take the line between the bodies.
        var (from, to) = (_positionA.ToEngine(), _positionB.ToEngine());
        return ((from + to) * 0.5f, to != from ? Vec3.Normalize(to - from) : Vec3.UnitY);
    }
}
