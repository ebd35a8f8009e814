using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Keeps triggers and pairs that never touch out of the solver: they are reported, never pushed apart.</summary>
internal sealed class SolidPairFilter(PhysicsWorld simulation) : IBroadPhaseFilter
{
    // Asked for every overlapping pair at every step: a pair the library would drop right after
    // (neither side awake, or neither dynamic, as with two animated ragdoll bones) is dropped
    // first, before the costlier look-ups.
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is RigidBodyShape { RigidBody: { } bodyA } && proxyB is RigidBodyShape { RigidBody: { } bodyB }
        && (bodyA.IsActive || bodyB.IsActive)
        && (bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic)
        && simulation.ColliderOf(proxyA) is { IsTrigger: false } a
        && simulation.ColliderOf(proxyB) is { IsTrigger: false } b
        && !PairRules.NeverTouch(a, b);
}
