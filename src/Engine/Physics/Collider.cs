using Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The shape of an object for contacts and ray casts; a trigger reports overlaps without pushing back.
/// A collider is moved by the <see cref="Rigidbody"/> on its own object; without one it is static: it
/// stays where its transform puts it and never moves others except by being in their way, and two
/// static solid colliders report no collision with each other (a trigger still sees both). Colliders
/// never touch colliders on their own ancestors or descendants, so a character's parts, or a ball
/// held in a hand, do not collide with the character carrying them.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vec3 _center;

    private protected Collider() { }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The middle of the shape in the object's own space.</summary>
    public Vec3 Center
    {
        get => _center;
        set
        {
            RequireFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body that moves this collider, or null while the collider is static or not simulated.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    // The simulation's hold on this collider, filled while it is enabled in a live world.
    [NonSerialized] internal PhysicsWorld? Simulation;
    [NonSerialized] internal int PhysicsId;
    [NonSerialized] internal RigidBodyShape? Shape;
    // What the shape was made from, so that it can be given back for another collider of the same.
    [NonSerialized] internal ShapeRecipe ShapeRecipe;
    [NonSerialized] internal Rigidbody? Owner;
    [NonSerialized] internal JitterBody? Proxy;
    [NonSerialized] internal Vec3 ShapeScale;
    [NonSerialized] internal Vec3 ProxyPosition;
    [NonSerialized] internal Quat ProxyRotation;
    // The transform's change count when its scale and (for a static collider) its pose were last taken in.
    [NonSerialized] internal int ReadTransformVersion;
    [NonSerialized] internal bool Moved;
    // Where the contact pass last saw the collider's body; NaN from enabling until its first pass.
    [NonSerialized] internal Vec3 ContactPosition;
    // Where the contact pass keeps what it read of the collider in its last pass.
    [NonSerialized] internal int ContactIndex;
    // Whether a behaviour on the object listens for contacts, as of the object's component count of changes.
    [NonSerialized] internal bool HearsContacts;
    [NonSerialized] internal int ListenersReadAt = -1;

    internal JitterBody? SimulatedBody => Proxy ?? Owner?.PhysicsBody;

    /// <summary>Static colliders that stay upright whatever their object's rotation (a character's capsule).</summary>
    internal virtual bool KeepsUpright => false;

    /// <summary>The shape in the object's own frame, sized by the object's scale.</summary>
    internal abstract ShapeRecipe ShapeAt(Vec3 scale);

    protected sealed override void OnEnable() => PhysicsWorld.For(GameObject.World).AddCollider(this);

    protected sealed override void OnDisable() => Simulation?.RemoveCollider(this);

    private protected void ShapeChanged() => Simulation?.RebuildShape(this);

    /// <summary>A shape of <paramref name="kind"/> built around the origin, moved to <see cref="Center"/> and turned by <paramref name="turn"/>.</summary>
    private protected ShapeRecipe Placed(ShapeKind kind, Vec3 size, Vec3 scale, Quat turn) => new(kind, size, Center * scale, turn);

    /// <summary>A length scaled by the object's scale, kept above zero so that a flattened object still has a shape.</summary>
    private protected static float Scaled(float length, float scale) => MathF.Max(length * MathF.Abs(scale), 1e-4f);

    private protected static float RequirePositive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive length.");

    private protected static void RequireFinite(Vec3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite vector.");
    }
}
