using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>Keeps triggers and pairs that never touch out of the solver: they are reported, never pushed apart.</summary>
internal sealed class SolidPairFilter(PhysicsWorld simulation) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        simulation.ColliderOf(proxyA) is { IsTrigger: false } a
        && simulation.ColliderOf(proxyB) is { IsTrigger: false } b
        && !PairRules.NeverTouch(a, b);
}
