using Engine.Animation;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Game.Content.Scenes;

/// <summary>
/// Takes the animator beside it through <see cref="Steps"/> in turn, for ever, naming the step playing
/// in <see cref="Label"/>. A step that holds the ball keeps <see cref="Ball"/> in the throwing hand;
/// the throw's release event ("ThrowBall" or "OutOfHand") lets it fly.
/// </summary>
public sealed class ClipTour : Behaviour
{
    private const float ReleaseSpeed = 9f;
    private const float ReleaseLift = 2.5f;

    private Animator? _animator;
    private int _step = -1;
    private float _clock;
    private bool _holding;

    /// <summary>What a step shows, for how long, and what it tells the animator as it begins.</summary>
    public readonly record struct Step(string Name, float Seconds, bool HoldsBall, Action<Animator> Begin);

    public IReadOnlyList<Step> Steps { get; set; } = [];

    /// <summary>Who is touring, shown before the step's name.</summary>
    public string Caption { get; set; } = "";

    public Text? Label { get; set; }

    public Transform? BallHand { get; set; }

    public Rigidbody? Ball { get; set; }

    public string CurrentStep => _step >= 0 && _step < Steps.Count ? Steps[_step].Name : "";

    /// <summary>How many times a ball has left the hand.</summary>
    public int Releases { get; private set; }

    protected override void Start()
    {
        _animator = GetComponent<Animator>() ?? throw new InvalidOperationException($"'{Name}' needs an Animator beside its ClipTour.");
        Next();
    }

    protected override void Update()
    {
        if (_animator is null || Steps.Count == 0) return;
        _clock += GameObject.World.Time.DeltaTime;
        if (_clock >= Steps[_step].Seconds) Next();
    }

    // After the animation has posed the hand, so that the ball sits in it this frame.
    protected override void LateUpdate()
    {
        if (_holding && IsAlive(Ball) && IsAlive(BallHand)) Ball.Transform.Position = BallHand.Position;
    }

    private void ThrowBall() => Release();

    private void OutOfHand() => Release();

    private void Release()
    {
        Releases++;
        if (!_holding || !IsAlive(Ball)) return;
        _holding = false;
        Ball.IsKinematic = false;
        Ball.AddForce(Transform.Root.Forward * ReleaseSpeed + Vec3.UnitY * ReleaseLift, ForceMode.VelocityChange);
    }

    private void Next()
    {
        if (Steps.Count == 0) return;
        _step = (_step + 1) % Steps.Count;
        _clock = 0f;
        var step = Steps[_step];
        step.Begin(_animator!);
        if (step.HoldsBall && !_holding && IsAlive(Ball))
        {
            Ball.IsKinematic = true;
            _holding = true;
        }
        if (IsAlive(Label)) Label.Value = $"{Caption}: {step.Name}";
    }
}
