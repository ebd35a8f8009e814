using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A solid contact as the receiving object sees it: what it touched, where, and the push-out
/// direction. The engine reuses these, so keep the values, not the object, past the callback.
/// </summary>
public sealed class Collision
{
    private Vec3 _point;
    private Vec3 _normal;
    private ContactGeometry _geometry;
    private bool _unresolved;
    private bool _receiverIsFirst;

    internal Collision() { }

    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other object's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vec3 Point
    {
        get
        {
            Resolve();
            return _point;
        }
    }

    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public Vec3 Normal
    {
        get
        {
            Resolve();
            return _normal;
        }
    }

    /// <summary>The receiver's velocity minus the other's, just before they met.</summary>
    public Vec3 RelativeVelocity { get; private set; }

    internal Collision Set(Collider other, Vec3 point, Vec3 normal, Vec3 relativeVelocity)
    {
        Collider = other;
        (_point, _normal) = (point, normal);
        _unresolved = false;
        _geometry = default;
        RelativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>A contact whose point and normal are worked out from <paramref name="geometry"/> when first read.</summary>
    /// <param name="receiverIsFirst">The receiver is the first collider of <paramref name="geometry"/>.</param>
    internal Collision Set(Collider other, in ContactGeometry geometry, bool receiverIsFirst, Vec3 relativeVelocity)
    {
        Collider = other;
        _geometry = geometry;
        _receiverIsFirst = receiverIsFirst;
        _unresolved = true;
        RelativeVelocity = relativeVelocity;
        return this;
    }

    private void Resolve()
    {
        if (!_unresolved) return;
        _unresolved = false;
        var (point, towardSecond) = _geometry.Resolve();
        (_point, _normal) = (point, _receiverIsFirst ? -towardSecond : towardSecond);
    }
}
