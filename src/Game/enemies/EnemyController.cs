using Engine.Cameras;
using Engine.IK;
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Utility;
using EngineInput = Engine.Input.Input;

namespace Game.Scripts.Controllers;

/// <summary>
/// The referee of the opponents' turn: it counts the balls thrown (the last throw switches the player to
/// dodging and freezes the squad), the aim lines that miss the player (when all do and the finger is
/// lifted, the squad resumes and the camera circles the player) and the balls that have gone by
/// (then the player gets the ball).
/// </summary>
public sealed class EnemyController : Behaviour
{
    private const float FreezeDelay = 0.8f;
    private const float CircleDegreesPerSecond = 120f;
    private const float ClearedWaitSeconds = 0.035f;

    [NonSerialized] private bool _ended;
    [NonSerialized] private bool _clearing;
    [NonSerialized] private bool _dodgeWon;
    [NonSerialized] private PlayerController? _playerController;
    [NonSerialized] private List<EnemyBallBehaviour> _enemyBallBehaviours = [];
    [NonSerialized] private int _clearCount;
    [NonSerialized] private List<Rigidbody> _playerParts = [];
    [NonSerialized] private int _thronwCounter;
    [NonSerialized] private Func<bool> _allBallsArrived = null!;
    [NonSerialized] private Func<bool> _lineRedOrFingerLifted = null!;
    [NonSerialized] private Action _afterClearedWait = null!;
    [NonSerialized] private Action _decideDodge = null!;
    [NonSerialized] private Action _startThrowingTurn = null!;
    [NonSerialized] private Func<bool> _circleAfterPhysics = null!;
    [NonSerialized] private Action _freeze = null!;
    [NonSerialized] private Action _timeUp = null!;

    public static EnemyController? Instance { get; private set; }

    /// <summary>Circles the player after a won dodge.</summary>
    public VirtualCamera? RotatorCam { get; set; }

    /// <summary>Live again when the circling ends.</summary>
    public VirtualCamera? LevelCam { get; set; }

    public int ReachedBallCount { get; set; }

    [field: NonSerialized]
    public List<EnemyBehaviour> Enemies { get; private set; } = [];

    /// <summary>Every aim line misses the body now; it stays set once the dodge is won.</summary>
    public bool AllLinesClear { get; private set; }

    public bool Stopped { get; private set; }

    public int EnemyCount { get; private set; }

    public int ClearCount => _clearCount;

    public IReadOnlyList<EnemyBallBehaviour> Balls => _enemyBallBehaviours;

    protected override void Awake()
    {
        Instance = this;
        // Made with the level, not in the busy frames of the dodge.
        _allBallsArrived = () => ReachedBallCount >= _enemyBallBehaviours.Count;
        _lineRedOrFingerLifted = () => !(AllLinesClear && EngineInput.IsPointerHeld);
        _afterClearedWait = AfterClearedWait;
        _decideDodge = DecideDodge;
        _startThrowingTurn = StartThrowingTurn;
        _circleAfterPhysics = CircleCamera;
        _freeze = Freeze;
        _timeUp = PassOnTimeUp;
    }

    protected override void Start()
    {
        var level = LevelState.Above(Transform);
        var scope = level is not null ? level.GameObject : null;
        Enemies = scope is not null ? [.. scope.GetComponentsInChildren<EnemyBehaviour>()] : FindObjectsOfType<EnemyBehaviour>();
        EnemyCount = Enemies.Count;
        _playerController = scope?.GetComponentInChildren<PlayerController>() ?? FindObjectOfType<PlayerController>();
        _enemyBallBehaviours = scope is not null ? [.. scope.GetComponentsInChildren<EnemyBallBehaviour>()] : FindObjectsOfType<EnemyBallBehaviour>();
        _playerParts.Clear();
        if (_playerController is { } player)
            foreach (var body in player.GetComponentsInChildren<Rigidbody>())
                if (!IsTrunkPivot(player.DodgeBehaviour, body.Transform)) _playerParts.Add(body);
        SetCloths();
    }

    // One listener for the squad: a ball leaving a shared event one by one would copy its list each time.
    protected override void OnEnable() => CountdownBehaviour.TimeUp += _timeUp;

    protected override void OnDisable()
    {
        CountdownBehaviour.TimeUp -= _timeUp;
        StopAllRoutines();
    }

    // A destroyed level's referee must not answer for the next one before it wakes.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The hips carry every limb chain and no drag moves them; the trunk bends round its lower joints, so the
    /// spine above the hips only turns in place. A ball aimed at either could never be dodged.
    /// </summary>
    private static bool IsTrunkPivot(DodgeBehaviour? dodge, Transform bone)
    {
        if (dodge is null) return false;
        if (bone == dodge.Hips) return true;
        foreach (var limb in dodge.Limbs)
            if (limb.Type == BodyPart.Hips && limb.Joints.Count > 1 && limb.Joints.Take(limb.Joints.Count - 1).Contains(bone)) return true;
        return false;
    }

    public void ThrowAllEnemies()
    {
        foreach (var enemy in Enemies) enemy.Throw();
    }

    /// <summary>A body part of the player no ball has been given yet, chosen at random; each ball gets a different one.</summary>
    public Rigidbody? GetTarget()
    {
        if (_playerParts.Count == 0) return null;
        var index = GameRandom.Range(0, _playerParts.Count);
        var part = _playerParts[index];
        _playerParts.RemoveAt(index);
        return part;
    }

    public void ApplyThrown()
    {
        _thronwCounter++;
        if (_thronwCounter != _enemyBallBehaviours.Count) return;
        // A ball that touched the player on its way may already have lost the level: no dodge then.
        if (!LevelState.IsFinished) _playerController?.ChangeState(State.Dodging);
        StopEverything(FreezeDelay);
    }

    public void SetClearCount(int count)
    {
        // Once the dodge is won the balls are on their way, and each one watches its own line.
        if (_dodgeWon) return;
        _clearCount += count;
        AllLinesClear = _clearCount >= EnemyCount;
        if (!AllLinesClear || _clearing) return;
        _clearing = true;
        CallAfter(ClearedWaitSeconds, _afterClearedWait);
    }

    public void StopEverything(float delay)
    {
        if (Stopped) return;
        Stopped = true;
        CallAfter(delay, _freeze);
    }

    public void ResumeEverything()
    {
        if (!Stopped) return;
        Stopped = false;
        foreach (var enemy in Enemies)
            if (enemy.Animator is { } animator) animator.Speed = 1f;
        foreach (var ball in _enemyBallBehaviours)
            if (IsAlive(ball)) ball.Paused = false;
    }

    public void SetCloths()
    {
        if (ClothController.Instance is not { } cloths) return;
        var set = cloths.GetCloth();
        if (Enemies.Count > 0 && set[0] is { } first) Enemies[0].SetCloth(first, first);
        if (Enemies.Count > 1 && set[1] is { } second && set[0] is { } shorts) Enemies[1].SetCloth(second, shorts);
    }

    public void RotateCam() => StartCircling();

    private void Freeze()
    {
        // A resume during the wait has the last word.
        if (!Stopped) return;
        foreach (var enemy in Enemies)
            if (enemy.Animator is { } animator) animator.Speed = 0f;
        foreach (var ball in _enemyBallBehaviours)
            if (IsAlive(ball)) ball.Paused = true;
    }

    private void PassOnTimeUp()
    {
        foreach (var ball in _enemyBallBehaviours)
            if (IsAlive(ball)) ball.OnTimeUp();
    }

    // Lines that turn green under a finger still dragging can turn red again as the drag goes on: the
    // dodge is won when every line is clear with the finger lifted.
    private void AfterClearedWait()
    {
        if (AllLinesClear && EngineInput.IsPointerHeld) CallWhen(_lineRedOrFingerLifted, _decideDodge);
        else DecideDodge();
    }

    private void DecideDodge()
    {
        _clearing = false;
        if (!AllLinesClear || LevelState.IsFinished) return;
        _dodgeWon = true;
        // The countdown must not run out while the balls fly on.
        _playerController?.DodgeBehaviour?.StopCountdown();
        ResumeEverything();
        if (IsAlive(RotatorCam)) RotatorCam.GameObject.SetActive(true);
        StartCircling();
        // The markers stay until the balls have passed: the pose is the player's to keep, and the
        // switch to the throwing turn takes them away.
        CallWhen(_allBallsArrived, _startThrowingTurn);
    }

    private void StartThrowingTurn()
    {
        // A level decided meanwhile stays decided: no throwing turn on a lost level.
        if (!LevelState.IsFinished) _playerController?.ChangeState(State.Throwing);
        _ended = true;
    }

    /// <summary>Circles the camera a step now and one after each physics step, until the dodge has ended.</summary>
    private void StartCircling()
    {
        if (CircleCamera()) CallEachFixedStep(_circleAfterPhysics);
    }

    private bool CircleCamera()
    {
        if (_ended)
        {
            if (IsAlive(RotatorCam)) RotatorCam.GameObject.SetActive(false);
            if (IsAlive(LevelCam)) LevelCam.GameObject.SetActive(true);
            return false;
        }
        if (IsAlive(RotatorCam) && _playerController is { } player && player.Transform.ChildCount > 0)
            RotatorCam.Transform.RotateAround(player.Transform.GetChild(0).Position, Vec3.UnitY, CircleDegreesPerSecond * GameObject.World.Time.FixedDeltaTime);
        return true;
    }

    /// <summary>Forgets the instance of an earlier world.</summary>
    internal static void ResetForTests() => Instance = null;
}
