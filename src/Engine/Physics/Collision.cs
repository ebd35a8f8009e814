using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A solid contact as the receiving object sees it: what it touched, where, and the push-out
/// direction. The engine reuses these, so keep the values, not the object, past the callback.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other object's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vec3 Point { get; private set; }

    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public Vec3 Normal { get; private set; }

    /// <summary>The receiver's velocity minus the other's, just before they met.</summary>
    public Vec3 RelativeVelocity { get; private set; }

    internal Collision Set(Collider other, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        return this;
    }
}
