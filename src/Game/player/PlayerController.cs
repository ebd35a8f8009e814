using Engine.Animation;
using Engine.Cameras;
using Engine.Effects;
using Engine.Joystick;
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Utility;

namespace Game.Scripts.Controllers;

/// <summary>
/// The player's state machine: it switches between the opening run, the dodge and the throw, moves and
/// turns the character with the on-screen joystick while the throw allows it, shows the dizzy effect and
/// ends the level with a dance or a sad face.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private const float TurnSmoothTime = 0.1f;

    public static readonly int AnimMagnitude = Animator.StringToHash("Magnitude");
    private static readonly int Dance3 = Animator.StringToHash("Dance3");
    private static readonly int Sad1 = Animator.StringToHash("Sad1");

    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private float _turnSmoothVelocity;
    [NonSerialized] private bool _movementActive;
    [NonSerialized] private State _state = State.FirstMoving;
    [NonSerialized] private Vec3? _faceCamOffset;

    /// <summary>A marker shown with the player, taken away when the level ends.</summary>
    public GameObject? Mark { get; set; }

    public FirstMovingBehaviour? FirstMovingBehaviour { get; set; }

    public DodgeBehaviour? DodgeBehaviour { get; set; }

    public ThrowBallBehaviour? ThrowBallBehaviour { get; set; }

    public DynamicJoystick? DynamicJoystick { get; set; }

    /// <summary>Free-movement speed in metres per second.</summary>
    public float MovementSpeed { get; set; } = 3f;

    /// <summary>The close-up of the player's face, shown when the level is lost.</summary>
    public VirtualCamera? FaceCam { get; set; }

    public ParticleEffect? DizzyParticles { get; set; }

    /// <summary>The opponent collider the player's ball hit last.</summary>
    public Transform? LastHitEnemy { get; set; }

    public Animator? Animator => _animator;

    public State State => _state;

    public bool MovementActive => _movementActive;

    protected override void Awake()
    {
        _state = State.FirstMoving;
        _controller = GetComponent<CharacterController>();
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _movementActive = false;
    }

    public void ChangeState(State state)
    {
        switch (_state)
        {
            case State.Dodging: DodgeBehaviour?.Deactivate(); break;
            case State.FirstMoving: FirstMovingBehaviour?.Deactivate(); break;
            case State.Throwing: ThrowBallBehaviour?.Deactivate(); break;
        }
        switch (state)
        {
            case State.Throwing: ThrowBallBehaviour?.Activate(); break;
            case State.Dodging: DodgeBehaviour?.Activate(); break;
            case State.FirstMoving: FirstMovingBehaviour?.Activate(); break;
        }
        _state = state;
    }

    /// <summary>Lets the joystick move the character, or stops it (also an animation event).</summary>
    public void MovementSetActive(bool state) => _movementActive = state;

    public void MakeDizzy(bool set)
    {
        if (IsAlive(DizzyParticles)) DizzyParticles.GameObject.SetActive(set);
    }

    /// <summary>Ends the level as won or lost; the outcome is announced 1.5 seconds later.</summary>
    public void Finish(bool state)
    {
        if (IsAlive(Mark)) Destroy(Mark);
        TutorialController.Instance?.Disable();
        if (_animator is { } animator)
        {
            animator.Speed = 1f;
            animator.Rebind();
            animator.SetTrigger(state ? Dance3 : Sad1);
        }
        if (!state && IsAlive(FaceCam))
        {
            // The close-up is set for a player facing down the court; it turns with the player so that it finds the face.
            FaceCam.FollowOffset = Vec3.Transform(_faceCamOffset ??= FaceCam.FollowOffset, Quat.CreateFromAxisAngle(Vec3.UnitY, Transform.EulerAngles.Y * MathF.PI / 180f));
            FaceCam.GameObject.SetActive(true);
        }
        LevelState.Above(Transform)?.Complete(state, 1.5f);
    }

    protected override void Update()
    {
        if (LevelState.IsFinished || _animator is null) return;
        if (!_movementActive)
        {
            _animator.SetFloat(AnimMagnitude, 0f);
            return;
        }
        var stick = IsAlive(DynamicJoystick) ? DynamicJoystick.Direction : Vec2.Zero;
        var direction = Vec3.UnitZ * stick.Y + Vec3.UnitX * stick.X;
        var magnitude = direction.Length();
        if (magnitude >= 0.1f)
        {
            direction /= magnitude;
            magnitude = 1f;
            var targetAngle = MathF.Atan2(direction.X, direction.Z) * 57.29578f;
            var angle = Smoothing.SmoothDampAngle(Transform.EulerAngles.Y, targetAngle, ref _turnSmoothVelocity, TurnSmoothTime, GameObject.World.Time.DeltaTime);
            Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, angle * MathF.PI / 180f);
            _controller?.Move(direction * MovementSpeed * GameObject.World.Time.DeltaTime);
        }
        _animator.SetFloat(AnimMagnitude, magnitude);
    }
}
