using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// A camera rig: a pose the main camera's <see cref="CameraBrain"/> takes while this rig is live.
/// Activating a rig (enabling it or its object) makes it live; deactivating it hands over to the rig
/// activated before it. With a <see cref="Follow"/> target the rig places itself at the target plus
/// <see cref="FollowOffset"/>; with a <see cref="LookAt"/> target it turns toward it. Without them
/// the rig keeps whatever pose code gives its transform (an orbit, for instance).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _positionDamping;
    private float _aimDamping;

    // A rig that has just become active jumps to its goal instead of drifting in from a stale pose.
    [NonSerialized] private bool _snapToGoal;

    /// <summary>Among the active rigs, a higher priority wins; equal priorities go to the latest activated.</summary>
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    /// <summary>World-space offset from the follow target to the rig.</summary>
    public Vec3 FollowOffset { get; set; }

    /// <summary>Seconds the rig takes to close about two thirds of the way to its follow goal; 0 sticks to it.</summary>
    public float PositionDamping
    {
        get => _positionDamping;
        set => _positionDamping = CheckDamping(value);
    }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the look-at target to the point aimed at.</summary>
    public Vec3 LookAtOffset { get; set; }

    /// <summary>Seconds the rig takes to turn about two thirds of the way toward its look-at target; 0 aims at once.</summary>
    public float AimDamping
    {
        get => _aimDamping;
        set => _aimDamping = CheckDamping(value);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view lies between 0 and 180 degrees.");
    }

    /// <summary>The pose the rig asks of the camera now.</summary>
    public CameraPose Pose => new(Transform.Position, Transform.Rotation, _fieldOfView);

    protected override void OnEnable()
    {
        _snapToGoal = true;
        CameraSystem.For(GameObject.World).Activate(this);
    }

    protected override void OnDisable() => GameObject.World.GetSystem<CameraSystem>()?.Deactivate(this);

    internal void UpdateRig(float deltaTime)
    {
        var snap = _snapToGoal;
        _snapToGoal = false;
        if (IsAlive(Follow))
        {
            var goal = Follow.Position + FollowOffset;
            Transform.Position = snap ? goal : Vec3.Lerp(Transform.Position, goal, Approach(_positionDamping, deltaTime));
        }
        if (IsAlive(LookAt))
        {
            var direction = LookAt.Position + LookAtOffset - Transform.Position;
            if (direction.LengthSquared() < 1e-12f) return;
            var goal = Transform.LookRotation(direction, Vec3.UnitY);
            Transform.Rotation = snap ? goal : Quat.Slerp(Transform.Rotation, goal, Approach(_aimDamping, deltaTime));
        }
    }

    /// <summary>The share of the remaining way covered in one step of exponential damping.</summary>
    private static float Approach(float damping, float deltaTime) =>
        damping <= 0f ? 1f : 1f - MathF.Exp(-deltaTime / damping);

    private static float CheckDamping(float value) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A damping time is 0 (none) or a positive number of seconds.");
}
