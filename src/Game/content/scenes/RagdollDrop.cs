using Engine.Animation;
using Engine.Physics;
using Engine.Scene;

namespace Game.Content.Scenes;

/// <summary>
/// A person who stands for <see cref="StandSeconds"/>, is knocked out as a ball knocks an opponent out
/// (the animator off, the body a ragdoll pushed back), lies for <see cref="LieSeconds"/>, and gets up
/// in <see cref="RiseSeconds"/>, every bone easing back to where it stood.
/// </summary>
public sealed class RagdollDrop : Behaviour
{
    public const float StandSeconds = 2.5f;
    public const float LieSeconds = 3f;
    public const float RiseSeconds = 0.8f;

    // Metres per second: a ball's knock at the chest, the rest of the body a share of it.
    private const float Blow = 4f;
    private const float BodyShare = 1.2f;

    private Animator? _animator;
    private Ragdoll? _ragdoll;
    private Transform[] _bones = [];
    private Vec3[] _standingPositions = [];
    private Quat[] _standingRotations = [];
    private Vec3[] _fallenPositions = [];
    private Quat[] _fallenRotations = [];
    private Phase _phase;
    private float _clock;

    private enum Phase
    {
        Standing,
        Lying,
        Rising,
    }

    /// <summary>The bone the blow lands on.</summary>
    public Rigidbody? Struck { get; set; }

    public bool IsDown => _phase != Phase.Standing;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _ragdoll = GetComponent<Ragdoll>() ?? throw new InvalidOperationException($"'{Name}' needs a Ragdoll beside its RagdollDrop.");
        _bones = Array.ConvertAll(_ragdoll.Bodies, static b => b.Transform);
        _standingPositions = new Vec3[_bones.Length];
        _standingRotations = new Quat[_bones.Length];
        _fallenPositions = new Vec3[_bones.Length];
        _fallenRotations = new Quat[_bones.Length];
    }

    protected override void Update()
    {
        if (_ragdoll is null) return;
        _clock += GameObject.World.Time.DeltaTime;
        switch (_phase)
        {
            case Phase.Standing when _clock >= StandSeconds:
                KnockOut(_ragdoll);
                break;
            case Phase.Lying when _clock >= LieSeconds:
                BeginRising(_ragdoll);
                break;
            case Phase.Rising:
                Rise(MathF.Min(_clock / RiseSeconds, 1f));
                break;
        }
    }

    private void KnockOut(Ragdoll ragdoll)
    {
        Remember(_standingPositions, _standingRotations);
        if (_animator is not null) _animator.Enabled = false;
        ragdoll.IsKinematic = false;
        var back = -Transform.Forward;
        ragdoll.AddForce(back * BodyShare, ForceMode.VelocityChange);
        Struck?.AddForce(back * Blow, ForceMode.VelocityChange);
        (_phase, _clock) = (Phase.Lying, 0f);
    }

    private void BeginRising(Ragdoll ragdoll)
    {
        ragdoll.IsKinematic = true;
        Remember(_fallenPositions, _fallenRotations);
        (_phase, _clock) = (Phase.Rising, 0f);
    }

    private void Rise(float progress)
    {
        var eased = progress * progress * (3f - 2f * progress);
        for (var i = 0; i < _bones.Length; i++)
        {
            _bones[i].LocalPosition = Vec3.Lerp(_fallenPositions[i], _standingPositions[i], eased);
            _bones[i].LocalRotation = Quat.Slerp(_fallenRotations[i], _standingRotations[i], eased);
        }
        if (progress < 1f) return;
        if (_animator is not null) _animator.Enabled = true;
        (_phase, _clock) = (Phase.Standing, 0f);
    }

    private void Remember(Vec3[] positions, Quat[] rotations)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            positions[i] = _bones[i].LocalPosition;
            rotations[i] = _bones[i].LocalRotation;
        }
    }
}
