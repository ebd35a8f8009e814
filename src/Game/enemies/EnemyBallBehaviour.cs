using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Utility;
using Engine.Audio;

namespace Game.Scripts.Behaviours;

/// <summary>
/// An opponent's ball: thrown at one of the player's body parts, it flies straight on and draws its
/// aim line ahead of itself, coloured (and drawn) one way while the line meets the player's body and
/// another while it misses, until it has passed the player. A ball whose line meets the body when it
/// touches the player loses the level.
/// </summary>
public sealed class EnemyBallBehaviour : Behaviour
{
    private const float LineLength = 20f;
    private const float ArrivalDistance = 1f;
    private const float GoneByDistance = 2f;
    private const float RemovalDelay = 0.2f;

    [NonSerialized] private LineRenderer? _lineRenderer;
    [NonSerialized] private Vec3 _target;
    [NonSerialized] private int _bodyPartLayerMask;
    [NonSerialized] private bool _clear;
    [NonSerialized] private bool _finished;
    [NonSerialized] private bool _listening;
    [NonSerialized] private bool _near;
    [NonSerialized] private Vec3? _hungAt;
    [NonSerialized] private bool _striking;
    [NonSerialized] private float _radius;
    [NonSerialized] private Action _remove = null!;

    /// <summary>Flight speed in metres per second.</summary>
    public float Speed { get; set; } = 8f;

    public bool Thrown { get; set; }

    public bool Reached { get; set; }

    /// <summary>Set while the squad is frozen: the ball hangs where it is.</summary>
    public bool Paused { get; set; }

    /// <summary>The aim line misses every body part now.</summary>
    public bool Clear => _clear;

    public Vec3 Target => _target;

    public LineRenderer? Line => _lineRenderer;

    /// <summary>The body part the aim line meets while it does; null once it misses.</summary>
    public Transform? StruckPart { get; private set; }

    // Made with the level, not in the busy frame the ball goes by.
    protected override void Awake() => _remove = Remove;

    protected override void Start()
    {
        _bodyPartLayerMask = LayerMask.GetMask("BodyPart");
        _lineRenderer = GetComponent<LineRenderer>();
        _radius = GetComponent<SphereCollider>() is { } shape ? shape.Radius * MathF.Abs(Transform.LossyScale.X) : 0f;
    }

    protected override void OnEnable() => _listening = true;

    protected override void OnDisable() => _listening = false;

    public void Throw()
    {
        if (LevelState.Above(Transform) is { } level) Transform.SetParent(level.Transform, worldPositionStays: true);
        _target = EnemyController.Instance?.GetTarget() is { } part ? MiddleOf(part) : Transform.Position + Transform.Forward * LineLength;
        var toTarget = _target - Transform.Position;
        if (toTarget.LengthSquared() > 1e-8f) Transform.Rotation = Engine.Scene.Transform.LookRotation(toTarget, Vec3.UnitY);
        Thrown = true;
        EnemyController.Instance?.ApplyThrown();
    }

    /// <summary>
    /// The middle of the body part's shape. A bone's own position is its joint, which lies inside the
    /// part above it (a thigh's is in the hips): aimed there, the line would meet the part above first
    /// and no bend of the chosen limb could clear it.
    /// </summary>
    private static Vec3 MiddleOf(Rigidbody part) =>
        part.GetComponent<Collider>() is { } shape ? part.Transform.TransformPoint(shape.Center) : part.Position;

    protected override void Update()
    {
        if (!Thrown) return;
        if (!Paused) Transform.Position += Transform.Forward * Speed * GameObject.World.Time.DeltaTime;
        UpdateLine();
        if (!_near && HasArrived()) _near = true;
        // A ball whose line meets the body is about to strike it: it has not arrived until it has done so
        // (and decided the level), or has gone by after all.
        if (!Reached && _near && (_clear || LevelState.IsFinished || HasGoneBy()))
        {
            if (LevelState.IsFinished) FindObjectOfType<PlayerController>()?.MakeDizzy(true);
            Reached = true;
            if (EnemyController.Instance is { } squad) squad.ReachedBallCount++;
            CallAfter(RemovalDelay, _remove);
        }
    }

    /// <summary>Near the target point, or already past it: a fast frame can carry the ball through the near zone.</summary>
    private bool HasArrived()
    {
        var toTarget = _target - Transform.Position;
        return toTarget.Length() < ArrivalDistance || Vec3.Dot(toTarget, Transform.Forward) < 0f;
    }

    /// <summary>
    /// Where the line is read from: where the ball hung once it has been stopped. The line itself does not
    /// move as the ball flies on along it, and a ray cast again and again from a new point on it can
    /// graze a body part one frame and miss it the next.
    /// </summary>
    private Vec3 RayOrigin()
    {
        if (Paused && _hungAt is null) _hungAt = Transform.Position;
        return _hungAt ?? Transform.Position;
    }

    /// <summary>Closer than this to the part its line meets, the ball is into it within a frame or two.</summary>
    private float StrikeDistance() => _radius + 2f * Speed * GameObject.World.Time.DeltaTime;

    private bool HasGoneBy() => Vec3.Dot(Transform.Position - _target, Transform.Forward) > GoneByDistance;

    private void UpdateLine()
    {
        if (_finished || _lineRenderer is not { } line) return;
        // The line keeps watching the body after the dodge is won: a limb bent back into a ball's way
        // while the balls fly on turns its line red again, and that ball strikes.
        if (_striking || Reached)
        {
            // About to touch, or gone by: a ray cast from inside a body part misses it, so the line keeps
            // what it read on the way in, and a blocked ball that touches the player still counts; a ball
            // that has gone by harmlessly stays harmless as the player moves on.
        }
        else if (Physics.Raycast(RayOrigin(), Transform.Forward, out var hit, float.PositiveInfinity, _bodyPartLayerMask))
        {
            StruckPart = hit.Transform;
            _striking = Vec3.Distance(Transform.Position, hit.Point) < StrikeDistance();
            if (_clear)
            {
                AimLinePalette.Paint(line, clear: false);
                EnemyController.Instance?.SetClearCount(-1);
            }
            _clear = false;
        }
        else
        {
            StruckPart = null;
            if (!_clear)
            {
                AimLinePalette.Paint(line, clear: true);
                EnemyController.Instance?.SetClearCount(+1);
            }
            _clear = true;
        }
        line.SetPosition(0, Transform.Position);
        line.SetPosition(1, Transform.Position + Transform.Forward * LineLength);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Thrown || _clear || !other.CompareTag("Player")) return;
        var player = other.GetComponentInParent<PlayerController>();
        Sound.Play(SoundEffect.Hit);
        player?.MakeDizzy(true);
        if (FindObjectOfType<LevelBehaviour>() is not { Finished: false } level) return;
        level.Complete(false, 0f);
        // The player's own lose reaction, and no dodge left behind on a decided level.
        player?.Finish(false);
        player?.DodgeBehaviour?.End();
    }

    /// <summary>The dodge's countdown ran out (the squad's referee passes it on): a ball still in play hides its line.</summary>
    internal void OnTimeUp()
    {
        if (!_listening) return;
        _finished = true;
        if (_lineRenderer is { } line) line.Enabled = false;
        StruckPart = null;
    }

    private void Remove()
    {
        _listening = false;
        Destroy(GameObject);
    }
}
