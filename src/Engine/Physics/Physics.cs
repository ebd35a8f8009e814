using Engine.Scene;

namespace Engine.Physics;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public static Vec3 Gravity
    {
        get => PhysicsWorld.For(World.RequireCurrent()).Gravity;
        set => PhysicsWorld.For(World.RequireCurrent()).Gravity = value;
    }

    /// <summary>
    /// The nearest collider on layers of <paramref name="layerMask"/> that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="maxDistance"/>.
    /// Static colliders are seen where their transforms are now, rigid bodies where the last physics
    /// step left them; a ray starting inside a collider does not hit it.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        return World.RequireCurrent().GetSystem<PhysicsWorld>() is { } simulation
            && simulation.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        World.RequireCurrent().GetSystem<PhysicsWorld>() is { } simulation ? simulation.RaycastAll(origin, direction, maxDistance, layerMask) : [];
}
