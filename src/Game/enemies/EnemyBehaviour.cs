using Engine.Animation;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Scripts.Controllers;
using Engine.Audio;

namespace Game.Scripts.Behaviours;

/// <summary>
/// One opponent: it faces the player, throws its ball when told, patrols during the player's throwing
/// turn and falls over as a ragdoll when the player's ball hits it.
/// </summary>
public sealed class EnemyBehaviour : Behaviour
{
    public static readonly int AnimMagnitude = Animator.StringToHash("Magnitude");
    private static readonly int ThrowingAnim = Animator.StringToHash("Throwing");
    private const float KnockOutForce = 6f;

    [NonSerialized] private PlayerController? _player;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private EnemyBallBehaviour? _currentBall;
    [NonSerialized] private Vec3 _startPoint;
    [NonSerialized] private Vec3 _targetPoint;
    [NonSerialized] private bool _patrolTargetIsFirstPoint = true;
    // Every contact of the ball pushes the whole body: the list is kept, with room for a whole ragdoll
    // from the start, so that a push allocates nothing.
    [NonSerialized] private List<Rigidbody> _bodies = new(16);

    /// <summary>Patrol speed in metres per second.</summary>
    public float MovementSpeed { get; set; } = 1.5f;

    /// <summary>The second point of the patrol; it stays put in the level.</summary>
    public Transform? PatrolPoint { get; set; }

    public CharacterController? Controller { get; set; }

    public EnemyBallBehaviour? Ball { get; set; }

    public MeshRenderer[] Shoes { get; set; } = [];

    public MeshRenderer[] Short { get; set; } = [];

    public MeshRenderer[] Tshirt { get; set; } = [];

    public MeshRenderer[] Hair { get; set; } = [];

    public ParticleEffect? DizzyParticles { get; set; }

    /// <summary>Hit by the player's ball: the opponent no longer faces or patrols.</summary>
    public bool Shooted { get; set; }

    /// <summary>Set when the player's throwing turn begins.</summary>
    public bool PatrolActive { get; set; }

    public Animator? Animator => _animator;

    public bool HoldsBall => _currentBall is not null;

    public Vec3 PatrolTarget => _targetPoint;

    protected override void Start()
    {
        if (IsAlive(PatrolPoint)) PatrolPoint.SetParent(Transform.Parent, worldPositionStays: true);
        _startPoint = Transform.Position;
        _targetPoint = IsAlive(PatrolPoint) ? PatrolPoint.Position : _startPoint;
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        _player = FindObjectOfType<PlayerController>();
        _currentBall = Ball;
    }

    protected override void Update()
    {
        if (Shooted) return;
        var deltaTime = GameObject.World.Time.DeltaTime;
        var look = PatrolActive ? _targetPoint : _player is { } player && IsAlive(player) ? player.Transform.Position : Transform.Position;
        var toLook = look - Transform.Position;
        toLook.Y = 0f;
        if (toLook.LengthSquared() > 1e-8f)
            Transform.Rotation = Quat.Slerp(Transform.Rotation, Engine.Scene.Transform.LookRotation(toLook, Vec3.UnitY), deltaTime * 7f);
        if (PatrolActive) Patrol(deltaTime);
    }

    private void Patrol(float deltaTime)
    {
        var d = _targetPoint - Transform.Position;
        var magnitude = d.Length();
        if (magnitude > 0.1f && IsAlive(Controller))
        {
            Controller.Move(d / magnitude * MovementSpeed * deltaTime);
            magnitude = MovementSpeed;
        }
        _animator?.SetFloat(AnimMagnitude, magnitude);
        if (Vec3.Distance(Transform.Position, _targetPoint) >= 1f) return;
        if (_patrolTargetIsFirstPoint)
        {
            _targetPoint = _startPoint;
            _patrolTargetIsFirstPoint = false;
        }
        else
        {
            _targetPoint = IsAlive(PatrolPoint) ? PatrolPoint.Position : _startPoint;
            _patrolTargetIsFirstPoint = true;
        }
    }

    public void Throw() => _animator?.SetTrigger(ThrowingAnim);

    /// <summary>The throwing animation's release frame: the ball leaves the hand.</summary>
    public void OutOfHand()
    {
        if (_currentBall is null) return;
        var ball = _currentBall;
        _currentBall = null;
        ball.Throw();
    }

    /// <summary>Slow motion while the player's ball flies.</summary>
    public void SlowDown()
    {
        if (_animator is { } animator) animator.Speed = 0.05f;
        MovementSpeed = 0.1f;
    }

    /// <summary>Knocked out by the player's ball: the body becomes a ragdoll pushed along <paramref name="direction"/>.</summary>
    public void ApplyForce(Vec3 direction)
    {
        // Every contact pushes; only the first knocks over with a thud.
        if (_animator is { Enabled: true }) Sound.Play(SoundEffect.KnockOver);
        if (_animator is { } animator) animator.Enabled = false;
        if (IsAlive(DizzyParticles)) DizzyParticles.GameObject.SetActive(true);
        GetComponentsInChildren(_bodies, includeInactive: true);
        foreach (var body in _bodies)
        {
            body.IsKinematic = false;
            body.AddForce(direction * KnockOutForce, ForceMode.Force);
        }
    }

    public void SetCloth(Material material, Material shortMaterial)
    {
        Dress(Shoes, material);
        Dress(Tshirt, material);
        Dress(Hair, material);
        Dress(Short, shortMaterial);
    }

    private static void Dress(MeshRenderer[] renderers, Material material)
    {
        foreach (var renderer in renderers)
            if (IsAlive(renderer)) renderer.Material = material;
    }
}
