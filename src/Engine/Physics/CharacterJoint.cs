using Engine.Scene;
using Jitter2.Dynamics.Constraints;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// A limited ball-and-socket joint between the <see cref="Rigidbody"/> on this object and
/// <see cref="ConnectedBody"/> (the world when null), as between the bones of a ragdoll: the bone
/// may swing away from its rest direction by up to <see cref="SwingLimit"/> and twist about it
/// within the twist limits; with a <see cref="HingeAxis"/> it only bends about that axis, as a knee
/// does, within the bend limits. The rest pose is the one the bodies have when the joint is made, at the
/// physics step after it is enabled. Bodies joined, directly or through other joints, never collide
/// with each other. While both bodies are kinematic the joint does nothing.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Vec3 _anchor;
    private Vec3 _twistAxis = Vec3.UnitY;
    private float _swingLimit = 45f;
    private float _lowTwistLimit = -30f;
    private float _highTwistLimit = 30f;
    private Vec3 _hingeAxis;
    private float _lowBendLimit;
    private float _highBendLimit = 90f;

    [NonSerialized] internal PhysicsWorld? Simulation;
    [NonSerialized] private BallSocket? _socket;
    [NonSerialized] private ConeLimit? _swing;
    [NonSerialized] private TwistAngle? _twist;
    [NonSerialized] private HingeAngle? _hinge;
    [NonSerialized] internal bool ProblemReported;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>The pivot in this object's own space.</summary>
    public Vec3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>The bone's own axis in this object's space: swing tilts it, twist turns about it.</summary>
    public Vec3 TwistAxis
    {
        get => _twistAxis;
        set
        {
            _twistAxis = value.LengthSquared() > 1e-12f ? Vec3.Normalize(value) : throw new ArgumentException("The twist axis needs a direction.", nameof(value));
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>Degrees the bone may tilt away from its rest direction, above 0 and below 180.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The swing limit lies above 0 and below 180 degrees.");
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>Degrees of twist allowed below the rest pose (negative) …</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set
        {
            _lowTwistLimit = value is >= -180f and <= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The low twist limit lies in -180 … 0 degrees.");
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>… and above it (positive).</summary>
    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set
        {
            _highTwistLimit = value is >= 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The high twist limit lies in 0 … 180 degrees.");
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>
    /// Zero (the default) for a joint that swings every way; otherwise the axis in this object's space
    /// about which alone the bone bends, from <see cref="LowBendLimit"/> to <see cref="HighBendLimit"/>
    /// degrees away from its rest pose. The swing and twist limits then do not apply: a knee or an
    /// elbow, which bends one way only, costs the solver one limit instead of two.
    /// </summary>
    public Vec3 HingeAxis
    {
        get => _hingeAxis;
        set
        {
            _hingeAxis = value == Vec3.Zero ? value
                : value.LengthSquared() is > 1e-12f and < float.PositiveInfinity ? Vec3.Normalize(value)
                : throw new ArgumentException("The hinge axis is zero or a direction.", nameof(value));
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>Degrees the bone may turn about <see cref="HingeAxis"/> against the right-hand rule (negative) …</summary>
    public float LowBendLimit
    {
        get => _lowBendLimit;
        set
        {
            _lowBendLimit = value is >= -180f and <= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The low bend limit lies in -180 … 0 degrees.");
            Simulation?.JointChanged(this);
        }
    }

    /// <summary>… and with it (positive), turning the way the fingers of a right hand curl with the thumb along the axis.</summary>
    public float HighBendLimit
    {
        get => _highBendLimit;
        set
        {
            _highBendLimit = value is >= 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The high bend limit lies in 0 … 180 degrees.");
            Simulation?.JointChanged(this);
        }
    }

    internal bool IsBuilt => _socket is { IsValid: true };

    protected override void OnEnable() => PhysicsWorld.For(GameObject.World).AddJoint(this);

    protected override void OnDisable() => Simulation?.RemoveJoint(this);

    internal void Build(JitterWorld world, JitterBody own, JitterBody other)
    {
        var anchor = Transform.TransformPoint(_anchor).ToJitter();
        var axis = Transform.TransformDirection(_twistAxis).ToJitter();
        _socket = world.CreateConstraint<BallSocket>(own, other);
        _socket.Initialize(anchor);
        if (_hingeAxis != Vec3.Zero)
        {
            _hinge = world.CreateConstraint<HingeAngle>(own, other);
            _hinge.Initialize(Transform.TransformDirection(_hingeAxis).ToJitter(), AngularLimit.FromDegree(-_highBendLimit, -_lowBendLimit));
            return;
        }
        _swing = world.CreateConstraint<ConeLimit>(own, other);
        _swing.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        _twist = world.CreateConstraint<TwistAngle>(own, other);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwistLimit, _highTwistLimit));
    }

    /// <summary>Takes the joint out of the simulation; constraints that went with a removed body are already gone.</summary>
    internal void Release(JitterWorld world)
    {
        if (_socket is { IsValid: true }) world.Remove(_socket);
        if (_swing is { IsValid: true }) world.Remove(_swing);
        if (_twist is { IsValid: true }) world.Remove(_twist);
        if (_hinge is { IsValid: true }) world.Remove(_hinge);
        _socket = null;
        _hinge = null;
        _swing = null;
        _twist = null;
    }
}
