using Engine.Scene;

namespace Engine.Physics;

/// <summary>A solid contact as the receiving object sees it: what it touched, where, and the push-out direction.</summary>
public sealed class Collision(Collider collider, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
{
    public Collider Collider { get; } = collider;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Vec3 Point { get; } = point;

    public Vec3 Normal { get; } = normal;

    public Vec3 RelativeVelocity { get; } = relativeVelocity;
}
