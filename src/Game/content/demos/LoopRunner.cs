using Engine.Animation;
using Engine.Physics;
using Engine.Scene;

namespace Game.Content.Demos;

/// <summary>
/// Runs its character round <see cref="Track"/> with its <see cref="CharacterController"/>: it speeds
/// up, runs a lap, slows to a stop, gets its breath back for a moment and sets off again, telling its
/// <see cref="Animator"/> how fast it goes as "Magnitude" (0 standing, 1 at <see cref="RunSpeed"/>).
/// </summary>
public sealed class LoopRunner : Behaviour
{
    /// <summary>Metres per second at full speed.</summary>
    public const float RunSpeed = 4.2f;

    private const float Acceleration = 3.5f;
    private const float RestSeconds = 1.5f;
    private static readonly int MagnitudeId = Animator.StringToHash(RunnerAnimation.Magnitude);

    private CharacterController? _controller;
    private Animator? _animator;
    private float _distance;
    private float _lapEnd;
    private float _speed;
    private float _rested;

    public RunningTrack Track { get; set; }

    /// <summary>How far along the track the runner is, in metres from its start.</summary>
    public float Distance => _distance;

    protected override void Start()
    {
        if (!(Track.Length > 0f)) throw new InvalidOperationException($"'{Name}' has no track to run round: give it one with a positive radius.");
        _controller = GetComponent<CharacterController>() ?? throw new InvalidOperationException($"'{Name}' needs a CharacterController to run with.");
        _animator = GetComponent<Animator>();
        _lapEnd = Track.Length;
    }

    protected override void Update()
    {
        if (_controller is null) return;
        var deltaTime = GameObject.World.Time.DeltaTime;
        var running = _distance < _lapEnd;
        _speed = MoveTowards(_speed, running ? RunSpeed : 0f, Acceleration * deltaTime);
        if (!running && _speed == 0f && (_rested += deltaTime) >= RestSeconds)
        {
            _rested = 0f;
            _lapEnd = _distance + Track.Length;
        }

        _distance += _speed * deltaTime;
        if (_distance >= Track.Length)
        {
            // Counted from the latest lap, so that the distance stays small and exact.
            _distance -= Track.Length;
            _lapEnd -= Track.Length;
        }
        var (goal, direction) = Track.At(_distance);
        var position = Transform.Position;
        _controller.Move(new Vec3(goal.X - position.X, 0f, goal.Z - position.Z));
        if (_speed > 0f) Transform.Rotation = Transform.LookRotation(direction, Vec3.UnitY);
        _animator?.SetFloat(MagnitudeId, _speed / RunSpeed);
    }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);
}
