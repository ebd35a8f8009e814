using Engine.Animation;
using Engine.Cameras;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Utility;
using LumenCoroutine;
using EngineInput = Engine.Input.Input;
using GameplayInput = Game.Scripts.Controllers.InputController;
using Engine.Audio;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The player's throwing turn: while the finger is down the character runs and turns with the joystick;
/// letting go plays the throw, and the ball leaves along the character's facing at the animation's
/// release frame.
/// </summary>
public sealed class ThrowBallBehaviour : Behaviour
{
    private static readonly int Throwing = Animator.StringToHash("Throwing");
    private static readonly int BallParameter = Animator.StringToHash("Ball");

    [NonSerialized] private PlayerController? _playerController;
    [NonSerialized] private CameraBrain? _camera;
    [NonSerialized] private bool _active;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _thrown;
    [NonSerialized] private bool _subscribed;
    [NonSerialized] private readonly PointerEventData _stickTouch = new();
    // Made with the level: the finger's events are joined at the start of the turn, a busy frame.
    [NonSerialized] private Action _onPressPerformed = null!;
    [NonSerialized] private Action _onPressMoved = null!;
    [NonSerialized] private Action _onPressCanceled = null!;

    public BallBehaviour? Ball { get; set; }

    /// <summary>The camera that follows the ball once it is thrown.</summary>
    public VirtualCamera? BallCam { get; set; }

    public bool Active => _active;

    public bool Thrown => _thrown;

    protected override void Awake()
    {
        _playerController = GetComponent<PlayerController>();
        _camera = CameraBlender.Find();
        _onPressPerformed = OnPressPerformed;
        _onPressMoved = OnPressMoved;
        _onPressCanceled = OnPressCanceled;
    }

    public void Activate()
    {
        _active = true;
        if (IsAlive(Ball)) Ball.GameObject.SetActive(true);
        if (_playerController?.Animator is { } animator)
        {
            animator.Rebind();
            animator.Speed = 1f;
            animator.SetBool(BallParameter, true);
        }
        if (EnemyController.Instance is { } squad)
            foreach (var enemy in squad.Enemies) enemy.PatrolActive = true;
        ShowJoystick(true);
        Subscribe();
        CoroutineController.DoAfterGivenTime(CameraBlender.BlendTime(_camera), () => TutorialController.Instance?.Activate(2), ignoreTimeScale: true);
    }

    public void Deactivate()
    {
        _active = false;
        _playerController?.Animator?.SetBool(BallParameter, false);
        ShowJoystick(false);
        Unsubscribe(stopPolling: true);
    }

    protected override void OnDisable() => Unsubscribe(stopPolling: true);

    protected override void Update()
    {
        if (EngineInput.IsPointerHeld && TutorialController.Instance is { Active: true } tutorial && tutorial.ActiveTutorial() == 2) tutorial.Disable();
    }

    /// <summary>Releases the ball along the character's facing; the throwing animation calls it at its release frame.</summary>
    public void ThrowBall()
    {
        if (_playerController?.Animator is { } animator) animator.Speed = 0.05f;
        CameraBlender.SetBlendTime(_camera, 0.5f);
        if (IsAlive(BallCam)) BallCam.GameObject.SetActive(true);
        Sound.Play(SoundEffect.Throw);
        Ball?.Throw(Transform.Forward);
    }

    /// <summary>The ball's outcome: every opponent hit (true) or the ground touched first (false).</summary>
    public void OnFinish(bool state)
    {
        if (Ball?.Body is { } body) body.IsKinematic = false;
        CameraBlender.SetBlendTime(_camera, 1.5f);
        if (state)
        {
            if (IsAlive(BallCam))
            {
                BallCam.Follow = null;
                if (_playerController?.LastHitEnemy is { } enemy && IsAlive(enemy) && enemy.ChildCount > 4) BallCam.LookAt = enemy.GetChild(4);
            }
        }
        else if (IsAlive(BallCam))
        {
            BallCam.GameObject.SetActive(false);
        }
        _playerController?.Finish(state);
    }

    private void OnPressPerformed()
    {
        if (LevelState.IsFinished) return;
        _pressed = true;
        if (_thrown) return;
        _playerController?.MovementSetActive(true);
        if (Stick() is { } stick) stick.OnPointerDown(StickTouch());
    }

    private void OnPressMoved()
    {
        if (_pressed && !_thrown && Stick() is { } stick) stick.OnDrag(StickTouch());
    }

    private void OnPressCanceled()
    {
        if (LevelState.IsFinished || !_active || !_pressed || _thrown) return;
        _thrown = true;
        _pressed = false;
        // Polling stays on: the ball listens to the same finger in flight.
        Unsubscribe(stopPolling: false);
        _playerController?.Animator?.SetTrigger(Throwing);
        _playerController?.MovementSetActive(false);
        Stick()?.OnPointerUp(StickTouch());
        ShowJoystick(false);
    }

    // The stick is for aiming only: it is there from the start of the turn to the release. It follows the
    // gameplay finger rather than touches of its own, so that it takes no touch from the panels above or below.
    private void ShowJoystick(bool shown) => Stick()?.GameObject.SetActive(shown);

    private Engine.Joystick.DynamicJoystick? Stick() =>
        _playerController?.DynamicJoystick is { } joystick && IsAlive(joystick) ? joystick : null;

    private PointerEventData StickTouch()
    {
        _stickTouch.Position = EngineInput.PointerPosition;
        return _stickTouch;
    }

    private void Subscribe()
    {
        if (_subscribed || GameplayInput.Instance is not { } input) return;
        input.ToggleInput(true);
        input.performed += _onPressPerformed;
        input.movePerformed += _onPressMoved;
        input.canceled += _onPressCanceled;
        _subscribed = true;
    }

    private void Unsubscribe(bool stopPolling)
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (GameplayInput.Instance is not { } input) return;
        if (stopPolling) input.ToggleInput(false);
        input.performed -= _onPressPerformed;
        input.movePerformed -= _onPressMoved;
        input.canceled -= _onPressCanceled;
    }
}
