using System.Collections;
using Engine.Cameras;
using Engine.Effects;
using Engine.Input;
using Engine.Physics;
using Engine.Routines;
using Engine.Scene;
using Game.Scripts.Controllers;
using Game.Scripts.Utility;
using LumenCoroutine;
using EngineInput = Engine.Input.Input;
using GameplayInput = Game.Scripts.Controllers.InputController;
using Engine.Audio;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The player's ball: it sits at the hand until thrown, then flies straight on, slows down while the
/// finger is held and turns as the finger drags, knocks over every opponent it passes through and turns
/// toward the nearest one still standing. The last opponent hit wins; the ground, leaving the court or
/// flying too long first loses.
/// </summary>
public sealed partial class BallBehaviour : Behaviour
{
    // The steering and the spin were made of 0.2-second out-quadratic turns restarted every frame: each
    // frame turns by the share such a turn covers in its first frame, worked out here without a tween.
    private const float TurnTweenSeconds = 0.2f;
    private static readonly Vec3 ModelSpin = new(0f, 6f, 1f);

    [NonSerialized] private PlayerController? _playerController;
    [NonSerialized] private Rigidbody? _rb;
    [NonSerialized] private GameObject? _ballModel;
    [NonSerialized] private int _currentBallIndex;
    [NonSerialized] private CameraBrain? _camera;
    [NonSerialized] private bool _thrown;
    [NonSerialized] private bool _ended;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _subscribed;
    [NonSerialized] private Vec2 _initInput;
    [NonSerialized] private Vec2 _inputDelta;
    [NonSerialized] private float _currentTravelSpeed;
    [NonSerialized] private float _flightSeconds;
    [NonSerialized] private bool _turning;
    // The turn is stepped by a repeated call after each physics step; it outlives a turn that ends or is
    // replaced within one step, and goes on with the next turn rather than a second call stepping it too.
    [NonSerialized] private bool _turnStepped;
    [NonSerialized] private Vec3 _turnPoint;
    [NonSerialized] private Quat _turnGoal;
    [NonSerialized] private EnemyBehaviour? _turnTarget;
    // Room for a large squad from the copy of the level on, so that hits in flight add without growing the list.
    [NonSerialized] private List<EnemyBehaviour> _hittedEnemies = new(8);
    // Made with the copy of the level, as the ball wakes only when the throwing turn starts: the finger's
    // events are joined at the throw and the turns start at hits, busy frames all.
    [NonSerialized] private readonly Action _onPress;
    [NonSerialized] private readonly Action _onMoved;
    [NonSerialized] private readonly Action _onCanceled;
    [NonSerialized] private readonly Func<bool> _stepTurnAfterPhysics;

    public BallBehaviour()
    {
        _onPress = OnPress;
        _onMoved = OnMoved;
        _onCanceled = OnCanceled;
        _stepTurnAfterPhysics = StepTurnAfterPhysics;
    }

    /// <summary>Where the ball sits before the throw (the hand).</summary>
    public Transform? FollowPoint { get; set; }

    /// <summary>World offset from <see cref="FollowPoint"/>.</summary>
    public Vec3 FollowOffset { get; set; }

    public float TravelSpeed { get; set; } = 14f;

    /// <summary>Flight speed while the finger is down.</summary>
    public float SlowMoSpeed { get; set; } = 4f;

    /// <summary>Steering factor: degrees of a full turn step at full drag.</summary>
    public float RotateSpeed { get; set; } = 6f;

    public TrailEffect? Trail { get; set; }

    /// <summary>Shown while the ball flies at full speed.</summary>
    public ParticleEffect? WindParticles { get; set; }

    /// <summary>Other looks the development key B cycles through.</summary>
    public GameObject[] BallModels { get; set; } = [];

    /// <summary>Half the court's width and length plus the margin beyond its lines, about the level's origin: outside it the ball is out.</summary>
    public Vec2 FlightBounds { get; set; } = new(11f, 15f);

    /// <summary>The longest flight; a ball still flying after it is lost.</summary>
    public float MaxFlightSeconds { get; set; } = 12f;

    public bool IsThrown => _thrown;

    public bool IsPressed => _pressed;

    public float CurrentTravelSpeed => _currentTravelSpeed;

    public Rigidbody? Body => _rb;

    /// <summary>The opponents hit so far, in hit order.</summary>
    public IReadOnlyList<EnemyBehaviour> HitEnemies => _hittedEnemies;

    public bool IsTurning => _turning;

    protected override void Awake()
    {
        // The ball is built under its player: the search of the whole scene is for a ball placed on its own.
        _playerController = GetComponentInParent<PlayerController>() ?? FindObjectOfType<PlayerController>();
        _rb = GetComponent<Rigidbody>();
        _ballModel = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        _currentTravelSpeed = TravelSpeed;
        _camera = CameraBlender.Find();
    }

    /// <summary>Starts the flight along <paramref name="throwVector"/>.</summary>
    public void Throw(Vec3 throwVector)
    {
        _thrown = true;
        if (EnemyController.Instance is { } squad)
            foreach (var enemy in squad.Enemies) enemy.SlowDown();
        if (LevelState.Above(Transform) is { } level) Transform.SetParent(level.Transform, worldPositionStays: true);
        Transform.Rotation = Engine.Scene.Transform.LookRotation(throwVector, Vec3.UnitY);
        if (IsAlive(Trail)) Trail.GameObject.SetActive(true);
        if (!_pressed) ShowWind(true);
        Sound.Play(SoundEffect.Whoosh);
        Subscribe();
        CoroutineController.DoAfterGivenTime(CameraBlender.BlendTime(_camera), () => TutorialController.Instance?.Activate(3), ignoreTimeScale: true);
    }

    protected override void Update()
    {
        if (EngineInput.IsPointerHeld && TutorialController.Instance is { Active: true } tutorial && tutorial.ActiveTutorial() == 3) tutorial.Disable();
        if (EngineInput.KeyWentDown(Key.B)) NextModel();
        if (!_thrown)
        {
            if (IsAlive(FollowPoint)) Transform.Position = FollowPoint.Position + FollowOffset;
            return;
        }
        if (_ended) return;
        Fly(GameObject.World.Time.DeltaTime);
    }

    private void Fly(float deltaTime)
    {
        Transform.Position += Transform.Forward * _currentTravelSpeed * deltaTime;
        var share = FirstFrameShare(deltaTime);
        if (_pressed) Transform.Rotate(new Vec3(-RotateSpeed * _inputDelta.Y, RotateSpeed * _inputDelta.X, 0f) * share);
        if (IsAlive(_ballModel)) _ballModel.Transform.Rotate(ModelSpin * share);

        _flightSeconds += deltaTime;
        if (_flightSeconds > MaxFlightSeconds || IsOutOfBounds()) EndFlight(lost: true);
    }

    /// <summary>How much of a 0.2-second out-quadratic turn is done after one frame of it.</summary>
    private static float FirstFrameShare(float deltaTime)
    {
        var t = Math.Clamp(deltaTime / TurnTweenSeconds, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }

    private bool IsOutOfBounds()
    {
        var origin = Transform.Parent?.Position ?? Vec3.Zero;
        var p = Transform.Position - origin;
        return MathF.Abs(p.X) > FlightBounds.X || MathF.Abs(p.Z) > FlightBounds.Y;
    }

    private void ShowWind(bool shown)
    {
        if (IsAlive(WindParticles)) WindParticles.GameObject.SetActive(shown);
    }

    private void NextModel()
    {
        if (BallModels.Length == 0) return;
        if (IsAlive(_ballModel)) Destroy(_ballModel);
        _currentBallIndex = (_currentBallIndex + 1) % BallModels.Length;
        _ballModel = Instantiate(BallModels[_currentBallIndex], Transform.Position, Quat.Identity, Transform);
    }

    private void OnPress()
    {
        _pressed = true;
        _currentTravelSpeed = SlowMoSpeed;
        ShowWind(false);
        _initInput = EngineInput.PointerPosition;
    }

    private void OnMoved()
    {
        if (!_pressed) return;
        var d = EngineInput.PointerPosition - _initInput;
        _inputDelta = d.Length() <= 0.00001f ? Vec2.Zero : Vec2.Normalize(d);
    }

    private void OnCanceled()
    {
        _inputDelta = Vec2.Zero;
        _currentTravelSpeed = TravelSpeed;
        ShowWind(true);
        _pressed = false;
    }

    private void Subscribe()
    {
        if (_subscribed || GameplayInput.Instance is not { } input) return;
        input.ToggleInput(true);
        input.performed += _onPress;
        input.movePerformed += _onMoved;
        input.canceled += _onCanceled;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (GameplayInput.Instance is not { } input) return;
        input.ToggleInput(false);
        input.performed -= _onPress;
        input.movePerformed -= _onMoved;
        input.canceled -= _onCanceled;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        CameraBlender.SetBlendTime(_camera, 1.5f);
        _turning = false;
        _turnStepped = false;
        StopAllRoutines();
        Unsubscribe();
    }
}
