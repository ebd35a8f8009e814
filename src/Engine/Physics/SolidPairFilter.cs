using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Keeps triggers and pairs that never touch out of the solver: they are reported, never pushed apart.</summary>
internal sealed class SolidPairFilter(PhysicsWorld simulation) : IBroadPhaseFilter
{
    // Asked for every overlapping pair at every step: a pair the library would drop anyway (nothing
    // moving under the simulation's forces on either side, as with two animated ragdoll bones) is
    // dropped first, before the costlier look-ups.
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        (Simulated(proxyA) || Simulated(proxyB))
        && simulation.ColliderOf(proxyA) is { IsTrigger: false } a
        && simulation.ColliderOf(proxyB) is { IsTrigger: false } b
        && !PairRules.NeverTouch(a, b);

    private static bool Simulated(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: true } };
}
