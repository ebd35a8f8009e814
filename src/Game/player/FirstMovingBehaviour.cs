/*
 * Carries the player from waiting for a press to arriving at the target, with input events setting
 * a flag and Update doing the movement frame by frame. Pressed and reached are one-way flags that
 * nothing here clears, so an instance makes the run only once. PlayerController starts in this
 * state without calling Activate, so Awake joins the input events itself; leaving the state goes
 * through Deactivate, which leaves them again.
 */
using Engine.Animation;
using Engine.Cameras;
using Engine.Physics;
using Engine.Scene;
using Game.Scripts.Controllers;
using Game.Scripts.Utility;
using GameplayInput = Game.Scripts.Controllers.InputController;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The opening run: the first touch sends the character from its start to a point on the court without
/// turning it; a set time after it arrives the squad throws.
/// </summary>
public sealed class FirstMovingBehaviour : Behaviour
{
    public static readonly int AnimMagnitude = Animator.StringToHash("Magnitude");
    public static readonly int Dance5 = Animator.StringToHash("Dance5");

    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private PlayerController? _playerController;
    [NonSerialized] private CameraBrain? _camera;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _reached;
    [NonSerialized] private bool _subscribed;
    // Made once: the finger's events are joined and left with every level.
    [NonSerialized] private Action? _onPress;
    [NonSerialized] private Action? _onCanceled;

    /// <summary>Seconds from the arrival on the court to the squad's throw.</summary>
    public float OpponentTriggerTime { get; set; } = 1f;

    /// <summary>Where the run goes; it stays put in the level while the character moves.</summary>
    public Transform? TargetPoint { get; set; }

    /// <summary>Run speed in metres per second.</summary>
    public float MovementSpeed { get; set; } = 4f;

    public bool Pressed => _pressed;

    public bool Reached => _reached;

    protected override void Awake()
    {
        // As a child of the character the target would move along with it and the distance would
        // never shrink, so it becomes a sibling at the same world position.
        if (IsAlive(TargetPoint)) TargetPoint.SetParent(Transform.Parent, worldPositionStays: true);
        _controller = GetComponent<CharacterController>();
        _playerController = GetComponent<PlayerController>();
        _camera = CameraBlender.Find();
        Subscribe();
        TutorialController.Instance?.Activate(0);
    }

    public void Activate()
    {
        CameraBlender.SetBlendTime(_camera, 0f);
        Subscribe();
        if (_playerController?.Animator is { } animator) animator.Speed = 1f;
    }

    public void Deactivate()
    {
        Unsubscribe();
        _playerController?.Animator?.SetFloat(AnimMagnitude, 0f);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (!_pressed || _reached || !IsAlive(TargetPoint)) return;
        var d = TargetPoint.Position - Transform.Position;
        var magnitude = d.Length();
        // Dividing by the length gives a unit direction, and this check keeps a near-zero length
        // out of the division. At speed 4, a 0.02 s frame moves 0.08 m.
        if (magnitude > 0.1f)
        {
            var velocity = d / magnitude * MovementSpeed;
            _controller?.Move(velocity * GameObject.World.Time.DeltaTime);
            magnitude = MovementSpeed;
        }
        _playerController?.Animator?.SetFloat(AnimMagnitude, magnitude);
        // Measured again after the move, so arrival counts in the same frame. Setting the reached
        // flag makes later updates return early, so the dance and the throw are triggered once.
        if (Vec3.Distance(TargetPoint.Position, Transform.Position) < 1.8f)
        {
            _playerController?.Animator?.SetTrigger(Dance5);
            CallAfter(OpponentTriggerTime, ThrowAllEnemies);
            _reached = true;
        }
    }

    private void OnPress()
    {
        // Releasing the finger doesn't clear this, so a tap is enough for the whole run.
        _pressed = true;
        if (TutorialController.Instance is { Active: true } tutorial && tutorial.ActiveTutorial() == 0) tutorial.Disable();
        CameraBlender.SetBlendTime(_camera, 1f);
    }

    private void OnCanceled() => _playerController?.Animator?.SetFloat(AnimMagnitude, 0f);

    private static void ThrowAllEnemies() => EnemyController.Instance?.ThrowAllEnemies();

    private void Subscribe()
    {
        // The flag keeps a second call, as from Awake and then Activate, from adding the handlers
        // twice.
        if (_subscribed || GameplayInput.Instance is not { } input) return;
        input.ToggleInput(true);
        input.performed += _onPress ??= OnPress;
        input.canceled += _onCanceled ??= OnCanceled;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        // Cleared before the lookup, so the flag is reset even when the input instance has already
        // gone.
        _subscribed = false;
        if (GameplayInput.Instance is not { } input) return;
        input.performed -= _onPress;
        input.canceled -= _onCanceled;
        input.ToggleInput(false);
    }
}
