using Engine.Effects;
using Engine.Physics;
using Engine.Scene;

namespace Game.Content.Demos;

/// <summary>
/// A ragdoll that stands kinematic until the pointer goes down on one of its bones: then it goes limp,
/// pushed along the pointer's ray with a burst of <see cref="Sparks"/> where it was struck, lies for
/// <see cref="LieSeconds"/>, and gets up in <see cref="RiseSeconds"/>, every bone easing back to the
/// pose it stood in, ready to be knocked down again.
/// </summary>
public sealed class KnockDown : Behaviour
{
    public const float LieSeconds = 3f;
    public const float RiseSeconds = 0.8f;

    // Metres per second along the ray: the struck bone gets the blow, the whole body a share of it, a little upward so that it leaves its feet.
    private const float Blow = 6f;
    private const float BodyShare = 2f;
    private const float Lift = 0.8f;
    private const int SparkCount = 40;

    private Ragdoll? _ragdoll;
    private Transform[] _bones = [];
    private Vec3[] _restPositions = [];
    private Quat[] _restRotations = [];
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

    /// <summary>The burst played where the ragdoll is struck; it should simulate in world space.</summary>
    public ParticleEffect? Sparks { get; set; }

    public bool IsStanding => _phase == Phase.Standing;

    protected override void Start()
    {
        _ragdoll = GetComponent<Ragdoll>() ?? throw new InvalidOperationException($"'{Name}' needs a Ragdoll beside its KnockDown.");
        var bodies = _ragdoll.Bodies;
        _bones = Array.ConvertAll(bodies, static b => b.Transform);
        _restPositions = Array.ConvertAll(_bones, static t => t.LocalPosition);
        _restRotations = Array.ConvertAll(_bones, static t => t.LocalRotation);
        _fallenPositions = new Vec3[_bones.Length];
        _fallenRotations = new Quat[_bones.Length];
    }

    protected override void Update()
    {
        if (_ragdoll is null) return;
        switch (_phase)
        {
            case Phase.Standing:
                if (WorldPointer.TryGetPress(GameObject.World, out var hit, out var direction) && ReferenceEquals(hit.Collider.GetComponentInParent<KnockDown>(), this))
                    Topple(_ragdoll, hit, direction);
                break;
            case Phase.Lying:
                if ((_clock += GameObject.World.Time.DeltaTime) >= LieSeconds) BeginRising(_ragdoll);
                break;
            case Phase.Rising:
                _clock += GameObject.World.Time.DeltaTime;
                Rise(MathF.Min(_clock / RiseSeconds, 1f));
                break;
        }
    }

    private void Topple(Ragdoll ragdoll, RaycastHit hit, Vec3 direction)
    {
        ragdoll.IsKinematic = false;
        var along = new Vec3(direction.X, 0f, direction.Z);
        along = along.LengthSquared() > 1e-6f ? Vec3.Normalize(along) : Transform.Forward;
        ragdoll.AddForce(along * BodyShare + Vec3.UnitY * Lift, ForceMode.VelocityChange);
        hit.Rigidbody?.AddForce(along * Blow, ForceMode.VelocityChange);
        if (IsAlive(Sparks))
        {
            Sparks.Transform.Position = hit.Point;
            Sparks.Transform.Rotation = Transform.LookRotation(Vec3.UnitY - direction, Vec3.UnitY);
            Sparks.Emit(SparkCount);
        }
        (_phase, _clock) = (Phase.Lying, 0f);
    }

    /// <summary>Takes the bones back from the physics where they lie, to lead them home from there.</summary>
    private void BeginRising(Ragdoll ragdoll)
    {
        ragdoll.IsKinematic = true;
        for (var i = 0; i < _bones.Length; i++)
        {
            _fallenPositions[i] = _bones[i].LocalPosition;
            _fallenRotations[i] = _bones[i].LocalRotation;
        }
        (_phase, _clock) = (Phase.Rising, 0f);
    }

    private void Rise(float progress)
    {
        var eased = progress * progress * (3f - 2f * progress);
        for (var i = 0; i < _bones.Length; i++)
        {
            _bones[i].LocalPosition = Vec3.Lerp(_fallenPositions[i], _restPositions[i], eased);
            _bones[i].LocalRotation = Quat.Slerp(_fallenRotations[i], _restRotations[i], eased);
        }
        if (progress >= 1f) _phase = Phase.Standing;
    }
}
