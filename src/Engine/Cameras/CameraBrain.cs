using Engine.Rendering;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// Sits on the main camera and moves it to the live <see cref="VirtualCamera"/> after <c>LateUpdate</c>.
/// When the live rig changes, the camera blends from where it is toward the new rig over
/// <see cref="DefaultBlend"/> (position, rotation by slerp, field of view); a blend time of 0 cuts, and
/// so does the very first rig. With no active rig the camera is left where it is.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private CameraBlend _defaultBlend = new(2f, BlendEase.EaseInOut);

    [NonSerialized] private VirtualCamera? _live;
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private CameraPose _blendFrom;
    [NonSerialized] private BlendEase _blendEase;
    [NonSerialized] private float _blendDuration;
    [NonSerialized] private float _blendElapsed;

    /// <summary>The blend used for every change of live rig; change its time as the game goes on.</summary>
    public CameraBlend DefaultBlend
    {
        get => _defaultBlend;
        set => _defaultBlend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The rig the camera is following or blending toward, or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blendElapsed < _blendDuration;

    /// <summary>Raised with the previous and the new live rig (either may be null) when the live rig changes.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? ActiveCameraChanged;

    protected override void OnEnable() => CameraSystem.For(GameObject.World).AddBrain(this);

    protected override void OnDisable()
    {
        GameObject.World.GetSystem<CameraSystem>()?.RemoveBrain(this);
        _live = null;
        _blendDuration = _blendElapsed = 0f;
    }

    internal void Drive(VirtualCamera? live, float deltaTime)
    {
        if (!ReferenceEquals(live, _live)) Switch(live);
        if (_live is null) return;

        var pose = _live.Pose;
        if (IsBlending)
        {
            _blendElapsed = MathF.Min(_blendElapsed + deltaTime, _blendDuration);
            pose = CameraPose.Lerp(_blendFrom, pose, CameraBlend.Evaluate(_blendEase, _blendElapsed / _blendDuration));
        }
        Apply(pose);
    }

    private void Switch(VirtualCamera? live)
    {
        var previous = _live;
        _live = live;
        _blendElapsed = 0f;
        _blendDuration = previous is not null && live is not null ? _defaultBlend.Time : 0f;
        _blendEase = _defaultBlend.Ease;
        _blendFrom = CurrentPose();
        ActiveCameraChanged?.Invoke(previous, live);
    }

    private CameraPose CurrentPose() => new(Transform.Position, Transform.Rotation, FindCamera()?.FieldOfView ?? 60f);

    private void Apply(CameraPose pose)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (FindCamera() is { } camera) camera.FieldOfView = pose.FieldOfView;
    }

    private Camera? FindCamera()
    {
        if (!IsAlive(_camera)) _camera = GetComponent<Camera>();
        return _camera;
    }
}
