/*
 * Box and Sphere get a named, layered and positioned object from Place, add one collider, size it
 * and return that collider; Body then takes a collider and puts a Rigidbody on its object. No
 * world is passed in, so tests create their host before calling these.
 */
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics tests: one object per call, placed and sized in one line.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(string name, Vec3 position, Vec3 size, int layer = Layers.Default)
    {
        var box = Place(name, position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vec3 position, float radius = 0.5f, int layer = Layers.Default)
    {
        var sphere = Place(name, position, layer).AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>A 20 × 1 × 20 floor whose top is at y = 0.</summary>
    public static BoxCollider Ground() => Box("ground", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f), Layers.Ground);

    public static Rigidbody Body(Collider collider, bool kinematic = false, float mass = 1f)
    {
        var body = collider.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.Mass = mass;
        return body;
    }

    private static GameObject Place(string name, Vec3 position, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        // Set before the caller adds a collider, so the collider starts out at its place instead
        // of appearing at the origin first.
        go.Transform.Position = position;
        return go;
    }
}
