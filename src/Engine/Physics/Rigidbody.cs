using Engine.Scene;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation, with the colliders on the same object as its shape.
/// A dynamic body falls and is pushed; after every physics step its pose is written to the transform.
/// A kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic bodies
/// out of its way without being pushed itself.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    // A kinematic body that has to cover more than this in one step jumps instead of sweeping others along.
    private const float TeleportDistance = 2f;

    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _sleepVelocity = 0.3f;
    private float _sleepAngularVelocity = 0.3f;
    private float _restBeforeSleep = 0.5f;

    [NonSerialized] private Vec3 _pendingVelocityChange;
    [NonSerialized] private Vec3 _pendingForce;
    [NonSerialized] private Vec3? _movePosition;
    [NonSerialized] private Quat? _moveRotation;
    [NonSerialized] private bool _needsTeleport;
    [NonSerialized] private Vec3 _syncedPosition;
    [NonSerialized] private Quat _syncedRotation;
    [NonSerialized] private bool _kinematicMovePending;
    [NonSerialized] private Vec3 _kinematicTarget;
    [NonSerialized] private Quat _kinematicTargetRotation;
    // A kinematic body's spin toward its target, owed until the library's step or a read needs it.
    [NonSerialized] private bool _spinOwed;
    [NonSerialized] private Quat _spinFrom;
    [NonSerialized] private float _spinStep;
    // A reused library body stays asleep until the library's next step, which a body new to the world always gets.
    [NonSerialized] private bool _wakesAtNextStep;
    // The step length the library's damping was last worked out for; NaN after a drag changed.
    [NonSerialized] private float _dampedStep = float.NaN;

    // The simulation's hold on this body, filled while it is enabled in a live world.
    [NonSerialized] internal PhysicsWorld? Simulation;
    [NonSerialized] internal JitterBody? PhysicsBody;
    [NonSerialized] internal int SimulationId;
    [NonSerialized] internal int SimulationIndex;
    [NonSerialized] internal int JointGroup;
    // Set once a trigger collider has been among the body's shapes since it was made (never cleared
    // before that): while false, none of its shapes is a trigger, and the pair rules need not look one up.
    [NonSerialized] internal bool MayHaveTriggerShape;
    [NonSerialized] internal int HierarchyDepth;
    [NonSerialized] internal Vec3 VelocityBeforeStep;
    [NonSerialized] internal Vec3 LastContactPosition;
    [NonSerialized] internal Quat LastContactRotation;
    // How many colliders' shapes make up the simulated body, and that collider while it is the only one.
    [NonSerialized] internal int AttachedCount;
    [NonSerialized] internal Collider? SoleCollider;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive.");
            ApplyMass();
        }
    }

    /// <summary>
    /// Kinematic bodies follow their transforms. A body switched to dynamic starts from rest where its
    /// transform is, whatever speed it was led at: push it with <see cref="AddForce"/>.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (PhysicsBody is null) return;
            PhysicsBody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // The broadphase keeps a kinematic body's pairs only with dynamic ones.
            Simulation!.RegatherPairs(PhysicsBody);
            PhysicsBody.Velocity = default;
            PhysicsBody.AngularVelocity = default;
            _spinOwed = false;
            PhysicsBody.SetActivationState(true);
            _needsTeleport = value || !StandsAtTransform();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (PhysicsBody is not null) PhysicsBody.AffectedByGravity = value;
        }
    }

    /// <summary>How fast the body's speed dies away on its own, per second (0: never).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative.");
            _dampedStep = float.NaN;
        }
    }

    /// <summary>How fast the body's spin dies away on its own, per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative.");
            _dampedStep = float.NaN;
        }
    }

    /// <summary>
    /// Below this speed (units per second) and <see cref="SleepAngularVelocity"/>, a body counts as
    /// at rest; it falls asleep once it and everything touching or joined to it have rested a while.
    /// </summary>
    public float SleepVelocity
    {
        get => _sleepVelocity;
        set
        {
            _sleepVelocity = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep threshold cannot be negative.");
            ApplySleepThreshold();
        }
    }

    /// <summary>Below this spin (radians per second) and <see cref="SleepVelocity"/>, a body counts as at rest.</summary>
    public float SleepAngularVelocity
    {
        get => _sleepAngularVelocity;
        set
        {
            _sleepAngularVelocity = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep threshold cannot be negative.");
            ApplySleepThreshold();
        }
    }

    /// <summary>
    /// Seconds a body, and everything touching or joined to it, must stay at rest before it falls
    /// asleep; asleep, it costs nothing until something touches it.
    /// </summary>
    public float RestBeforeSleep
    {
        get => _restBeforeSleep;
        set
        {
            _restBeforeSleep = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A rest time cannot be negative.");
            if (PhysicsBody is not null) PhysicsBody.DeactivationTime = TimeSpan.FromSeconds(value);
        }
    }

    /// <summary>Velocity in units per second; a kinematic body's is worked out from how its transform moves.</summary>
    public Vec3 Velocity
    {
        get => PhysicsBody?.Velocity.ToEngine() ?? Vec3.Zero;
        set
        {
            if (PhysicsBody is not null) PhysicsBody.Velocity = value.ToJitter();
        }
    }

    /// <summary>Spin about the world axes, in radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get
        {
            PaySpin();
            return PhysicsBody?.AngularVelocity.ToEngine() ?? Vec3.Zero;
        }
        set
        {
            _spinOwed = false;
            if (PhysicsBody is not null) PhysicsBody.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>Where the simulation has the body (its transform's position while it is not simulated).</summary>
    public Vec3 Position => PhysicsBody?.Position.ToEngine() ?? Transform.Position;

    public Quat Rotation => PhysicsBody?.Orientation.ToEngine() ?? Transform.Rotation;

    public bool IsSleeping => PhysicsBody is { IsActive: false } && !_wakesAtNextStep;

    /// <summary>Adds to the body's motion at the next physics step; kinematic bodies ignore it.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force);
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force / _mass; break;
            case ForceMode.Acceleration: _pendingForce += force; break;
            case ForceMode.Impulse: _pendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: _pendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step: a kinematic body sweeps there, a dynamic one jumps.</summary>
    public void MovePosition(Vec3 position)
    {
        RequireFinite(position);
        _movePosition = position;
    }

    public void MoveRotation(Quat rotation) => _moveRotation = Quat.Normalize(rotation);

    protected override void OnEnable() => PhysicsWorld.For(GameObject.World).AddBody(this);

    protected override void OnDisable() => Simulation?.RemoveBody(this);

    internal void CreateBody(JitterBody body)
    {
        PhysicsBody = body;
        body.Tag = this;
        MayHaveTriggerShape = false;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.DeactivationTime = TimeSpan.FromSeconds(_restBeforeSleep);
        ApplySleepThreshold();
        body.Position = Transform.Position.ToJitter();
        body.Orientation = Transform.Rotation.ToJitter();
        ApplyMass();
        _dampedStep = float.NaN;
        _spinOwed = false;
        _needsTeleport = true;
        LastContactPosition = new Vec3(float.NaN);
        _wakesAtNextStep = !body.IsActive;
    }

    private void ApplySleepThreshold()
    {
        if (PhysicsBody is not null) PhysicsBody.DeactivationThreshold = (_sleepAngularVelocity, _sleepVelocity);
    }

    internal void ApplyMass()
    {
        PhysicsBody?.SetMassInertia(_mass);
    }

    /// <summary>
    /// Brings the simulated body in line with the transform and the requests made since the last step.
    /// True when the body needs the library's step: a dynamic body awake, or woken or pushed now.
    /// </summary>
    internal bool PrepareStep(float stepLength)
    {
        var body = PhysicsBody!;
        if (stepLength != _dampedStep)
        {
            body.Damping = (1f - MathF.Exp(-_drag * stepLength), 1f - MathF.Exp(-_angularDrag * stepLength));
            _dampedStep = stepLength;
        }
        var position = _movePosition ?? Transform.Position;
        var rotation = _moveRotation ?? Transform.Rotation;
        var needsStep = false;
        if (_isKinematic) DriveKinematic(body, position, rotation, stepLength);
        else
        {
            needsStep = body.IsActive;
            if (_needsTeleport || _movePosition.HasValue || _moveRotation.HasValue || position != _syncedPosition || rotation != _syncedRotation)
            {
                Teleport(body, position, rotation);
                needsStep = true;
            }
            var change = _pendingVelocityChange + _pendingForce * stepLength;
            if (change != Vec3.Zero)
            {
                body.Velocity = (body.Velocity.ToEngine() + change).ToJitter();
                needsStep = true;
            }
        }
        _pendingVelocityChange = Vec3.Zero;
        _pendingForce = Vec3.Zero;
        VelocityBeforeStep = body.Velocity.ToEngine();
        return needsStep;
    }

    /// <summary>
    /// The step runs without the library (nothing dynamic is awake): a kinematic body is put where
    /// the step would have carried it, its velocities left as they were worked out. An awake body's
    /// pose is written as the library's step writes it, leaving the broadphase to the caller's one
    /// update of every awake shape; a sleeping one is moved (and woken) the slower, complete way.
    /// True when the body moved.
    /// </summary>
    internal bool FinishStepAlone()
    {
        if (!_kinematicMovePending) return false;
        _kinematicMovePending = false;
        var body = PhysicsBody!;
        var position = _kinematicTarget.ToJitter();
        var rotation = _kinematicTargetRotation.ToJitter();
        if (body.Position == position && body.Orientation == rotation) return false;
        if (!body.IsActive)
        {
            body.Position = position;
            body.Orientation = rotation;
            return false;
        }
        ref var pose = ref body.Data;
        pose.Position = position;
        pose.Orientation = rotation;
        return true;
    }

    /// <summary>After the step: dynamic bodies and requested moves show up in the transform.</summary>
    internal void WriteBack()
    {
        var body = PhysicsBody!;
        _kinematicMovePending = false;
        _wakesAtNextStep = false;
        var moved = _movePosition.HasValue || _moveRotation.HasValue;
        _movePosition = null;
        _moveRotation = null;
        if (_isKinematic && !moved) return;
        // A resting body is written only when something above it has moved its transform.
        var transform = Transform;
        if (!moved && !body.IsActive && transform.Position == _syncedPosition && transform.Rotation == _syncedRotation) return;
        transform.Position = body.Position.ToEngine();
        transform.Rotation = body.Orientation.ToEngine();
    }

    /// <summary>
    /// Remembers the transform as written, so that only later changes by game code count as moves.
    /// A kinematic body follows its transform whatever it was, and one switched to dynamic jumps to it.
    /// </summary>
    internal void RecordSyncedPose()
    {
        if (_isKinematic) return;
        _syncedPosition = Transform.Position;
        _syncedRotation = Transform.Rotation;
    }

    /// <summary>The contact pass skips bodies that have not moved since it last saw them.</summary>
    internal void RememberContactPose()
    {
        LastContactPosition = PhysicsBody!.Position.ToEngine();
        LastContactRotation = PhysicsBody.Orientation.ToEngine();
    }

    private void DriveKinematic(JitterBody body, Vec3 position, Quat rotation, float stepLength)
    {
        var from = body.Position.ToEngine();
        if (_needsTeleport || Vec3.Distance(from, position) > TeleportDistance)
        {
            Teleport(body, position, rotation);
            body.Velocity = default;
            body.AngularVelocity = default;
            _spinOwed = false;
            return;
        }
        // Velocities that land the body exactly on the target at the end of the step, so that it pushes what it meets.
        _kinematicTarget = position;
        _kinematicTargetRotation = rotation;
        _kinematicMovePending = true;
        body.Velocity = ((position - from) / stepLength).ToJitter();
        // The spin is the costliest part of following an animated bone, and without the library's
        // step nothing reads it: it is worked out when first needed.
        _spinFrom = body.Orientation.ToEngine();
        _spinStep = stepLength;
        _spinOwed = true;
    }

    /// <summary>Gives a kinematic body the spin that lands it on its target's turn at the end of the step, if still owed.</summary>
    internal void PaySpin()
    {
        if (!_spinOwed) return;
        _spinOwed = false;
        if (PhysicsBody is { } body) body.AngularVelocity = (TurnBetween(_spinFrom, _kinematicTargetRotation) / _spinStep).ToJitter();
    }

    /// <summary>
    /// True when the simulated pose already is the transform's, as an animated bone's is when its
    /// ragdoll is knocked over: then the pose is taken as synced, and the body's first step does not
    /// put every shape in the broadphase again. Within a hundredth of a millimetre and of a degree:
    /// what the library's own integration of a followed turn leaves.
    /// </summary>
    private bool StandsAtTransform()
    {
        var body = PhysicsBody!;
        var transform = Transform;
        var (position, rotation) = (transform.Position, transform.Rotation);
        var turn = body.Orientation.ToEngine();
        var turnApart = MathF.Min((turn - rotation).LengthSquared(), (turn + rotation).LengthSquared());
        if (Vec3.DistanceSquared(body.Position.ToEngine(), position) > 1e-10f || turnApart > 1e-8f) return false;
        _syncedPosition = position;
        _syncedRotation = rotation;
        return true;
    }

    private void Teleport(JitterBody body, Vec3 position, Quat rotation)
    {
        // Each of the library's pose setters puts the body's shapes in the broadphase again: the
        // turn goes straight into the pose, so that only the position's setter does.
        body.Data.Orientation = rotation.ToJitter();
        body.Position = position.ToJitter();
        _needsTeleport = false;
    }


    /// <summary>The rotation from <paramref name="from"/> to <paramref name="to"/> as an axis scaled by its angle in radians.</summary>
    private static Vec3 TurnBetween(Quat from, Quat to)
    {
        var delta = to * Quat.Conjugate(from);
        if (delta.W < 0f) delta = Quat.Negate(delta);
        var axis = new Vec3(delta.X, delta.Y, delta.Z);
        var sine = axis.Length();
        if (sine < 1e-9f) return 2f * axis;
        return axis / sine * (2f * MathF.Atan2(sine, delta.W));
    }

    private static void RequireFinite(Vec3 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Physics takes finite vectors only.");
    }
}
