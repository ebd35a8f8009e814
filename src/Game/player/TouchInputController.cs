using System.Collections;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using Engine.UI;
using LumenCoroutine;
using LumenLog;
using LumenUtils;

namespace Game.Scripts.Helpers;

/// <summary>
/// The pointer and drag callbacks of a full-screen, invisible catcher, published as static events in
/// the coordinate mode of <see cref="InputType"/>. A drag is announced only once it has moved past a
/// small threshold, so a tap never reads as a drag.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    private static readonly LumLog Log = new("InputController", DebugLevels.Info);

    private Image? _raycastCatcher;

    [NonSerialized] private Camera? _mainCamera;
    [NonSerialized] private bool _active = true;
    [NonSerialized] private Vec2 _halfScreen;
    [NonSerialized] private bool _joystickEnabled;
    [NonSerialized] private bool _idle;
    [NonSerialized] private PointerEventData? _cachedEvent;
    [NonSerialized] private PointerEventData? _lastBeginEvent;
    [NonSerialized] private PointerEventData? _beginEvent;
    // The catcher outlives the levels; its callback and its wait are made once rather than at every drag.
    [NonSerialized] private Action<bool>? _onThresholdPassed;
    [NonSerialized] private ThresholdWait? _thresholdWait;

    public static bool IsPressed { get; private set; }

    public static event Action<bool>? Pressed;

    /// <summary>A drag began: the press position in screen pixels (x, y, 0).</summary>
    public static event Action<Vec3>? DragBegin;

    /// <summary>Pointer down: the press position in screen pixels.</summary>
    public static event Action<Vec2>? PointerDown;

    /// <summary>Per drag step: the current position and the movement since the last step, in pixels.</summary>
    public static event Action<Vec2, Vec2>? Dragging;

    /// <summary>Per drag step in <see cref="InputType.ScaledScreenSpace"/>: the position over the screen size (x, y, 0).</summary>
    public static event Action<Vec3>? ScaledDragging;

    /// <summary>Per drag step in the other modes: the direction turned onto the ground by the camera's heading, and the raw direction.</summary>
    public static event Action<Vec3, Vec3>? DragInProgress;

    public static event Action<PointerEventData>? DragEnd;

    public static event Action? PointerUp;

    public InputType InputType { get; set; }

    /// <summary>The full-screen image whose object <see cref="Toggle"/> shows and hides.</summary>
    public Image? RaycastCatcher
    {
        get => _raycastCatcher;
        set => _raycastCatcher = value;
    }

    public bool Idle => _idle;

    public Camera? MainCamera => IsAlive(_mainCamera) ? _mainCamera : _mainCamera = Camera.Main;

    /// <summary>A drag counts once it has moved more than this many pixels per dot per inch.</summary>
    public static float InitialInputTreshold => 0.005f;

    protected override void OnAwake() { }

    protected override void Start()
    {
        _halfScreen = new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _joystickEnabled = false;
        _idle = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_active) PointerDown?.Invoke(eventData.Position);
        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _beginEvent = eventData;
        _onThresholdPassed ??= OnThresholdPassed;
        CoroutineController.StartCoroutine(_thresholdWait ??= new ThresholdWait(this), WaitJoystickCoroutineKey, overrideIfExists: true, _onThresholdPassed);
    }

    // A later drag's wait replaces an earlier one's, which ends stopped: the event read is always that of the drag still waiting.
    private void OnThresholdPassed(bool stopped)
    {
        if (stopped || _beginEvent is not { } eventData) return;
        _idle = false;
        if (_active)
        {
            DragBegin?.Invoke(new Vec3(eventData.PressPosition, 0f));
            _lastBeginEvent = eventData;
        }
        else
        {
            _cachedEvent = eventData;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_joystickEnabled && Vec2.Distance(eventData.Position, eventData.PressPosition) > Screen.Dpi * InitialInputTreshold) _joystickEnabled = true;

        if (InputType == InputType.ScaledScreenSpace)
        {
            var scaled = eventData.Position / new Vec2(Screen.Width, Screen.Height);
            ScaledDragging?.Invoke(new Vec3(scaled, 0f));
            return;
        }
        if (InputType == InputType.LocalJoystick && !_joystickEnabled) return;

        var direction = InputType == InputType.LocalJoystick ? eventData.Position - eventData.PressPosition : eventData.Position - _halfScreen;
        var heading = MainCamera is { } camera ? camera.Transform.EulerAngles.Y : 0f;
        var ground = Vec3.Transform(new Vec3(direction.X, 0f, direction.Y), Quat.CreateFromAxisAngle(Vec3.UnitY, heading * MathF.PI / 180f));
        if (!_active) return;
        if (_cachedEvent is not null)
        {
            DragBegin?.Invoke(new Vec3(eventData.PressPosition, 0f));
            _cachedEvent = null;
        }
        Dragging?.Invoke(eventData.Position, eventData.Delta);
        DragInProgress?.Invoke(ground, new Vec3(direction, 0f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _joystickEnabled = false;
        _idle = true;
        if (_active) DragEnd?.Invoke(eventData);
        else _cachedEvent = null;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_active) PointerUp?.Invoke();
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        if (_raycastCatcher is { } catcher && IsAlive(catcher)) catcher.GameObject.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is not null) OnDrag(_lastBeginEvent);
            _cachedEvent = new PointerEventData();
        }
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        Log.Debug(on ? "Input on" : "Input off");
    }

    public void Reset()
    {
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    /// <summary>
    /// The drag-threshold routine: it goes on, a frame at a time, until the drag has gone past the threshold.
    /// It keeps no state of its own, so one serves every drag: a drag's wait replaces the one before, which is
    /// stopped and never stepped again.
    /// </summary>
    private sealed class ThresholdWait(InputController owner) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => !owner._joystickEnabled;

        public void Reset()
        {
        }
    }

    /// <summary>Forgets the pressed state and every subscriber.</summary>
    internal static void ResetForTests()
    {
        IsPressed = false;
        Pressed = null;
        DragBegin = null;
        PointerDown = null;
        Dragging = null;
        ScaledDragging = null;
        DragInProgress = null;
        DragEnd = null;
        PointerUp = null;
    }
}
