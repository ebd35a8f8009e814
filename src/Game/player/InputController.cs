using System.Collections;
using System.Globalization;
using Engine.Routines;
using LumenCoroutine;
using LumenNavigation;
using LumenUtils;
using EngineInput = Engine.Input.Input;

namespace Game.Scripts.Controllers;

/// <summary>
/// The gameplay finger: a routine polls the primary pointer every <see cref="UpdateIteration"/> seconds of
/// game time and raises <see cref="performed"/> when it goes down, <see cref="movePerformed"/> while it
/// stays down and <see cref="canceled"/> when it comes up. Popups and overlays switch it off while they open.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>
{
    private const float UpdateIteration = 0.01f;

    // One wait object serves every poll, so polling allocates nothing.
    private static readonly WaitForSeconds PollWait = new(UpdateIteration);

    private bool _isPressing;
    private bool _isEnabled;
    private string? _updateRoutineKey;
    private PollSteps? _pollSteps;
    // Made once: each level's finger leaves the navigation's events when it goes.
    private Action<string>? _onNavOpening;
    private Action<string>? _onNavClosing;

#pragma warning disable IDE1006, CA1707 // the names the game's components subscribe by
    public event Action? performed;

    public event Action? movePerformed;

    public event Action? canceled;
#pragma warning restore IDE1006, CA1707

    private string UpdateRoutineKey => _updateRoutineKey ??= string.Format(CultureInfo.InvariantCulture, "UpdateRoutine{0}", InstanceId);

    public void ToggleInput(bool state)
    {
        _isEnabled = state;
        var running = CoroutineController.IsCoroutineRunning(UpdateRoutineKey);
        if (state && !running) CoroutineController.StartCoroutine((_pollSteps ??= new PollSteps(this)).Restarted(), UpdateRoutineKey);
        else if (!state && running) CoroutineController.StopCoroutine(UpdateRoutineKey);
    }

    protected override void OnAwake()
    {
        if (Nav.Popup is not { } popup || Nav.Overlay is not { } overlay) return;
        _onNavOpening ??= OnNavOpening;
        _onNavClosing ??= OnNavClosing;
        popup.Opening += _onNavOpening;
        popup.Closing += _onNavClosing;
        overlay.Opening += _onNavOpening;
        overlay.Closing += _onNavClosing;
    }

    /// <summary>
    /// Each level brings its own finger: the one going away stops polling and lets go of the instance,
    /// so that the next level's finger is the one found (rather than removed as a second copy).
    /// </summary>
    protected override void OnDisable()
    {
        ToggleInput(false);
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (Nav.Popup is { } popup)
        {
            popup.Opening -= _onNavOpening;
            popup.Closing -= _onNavClosing;
        }
        if (Nav.Overlay is { } overlay)
        {
            overlay.Opening -= _onNavOpening;
            overlay.Closing -= _onNavClosing;
        }
    }

    private void OnNavOpening(string content) => ToggleInput(false);

    private void OnNavClosing(string content) => ToggleInput(true);

    /// <summary>
    /// The polling routine: every wait a poll, except that a wait begun while switched off is followed by one
    /// more wait first. It is made once and restarted at each switch on, as polling stops and starts with
    /// every turn of play; the stopped run before it is never stepped again.
    /// </summary>
    private sealed class PollSteps(InputController owner) : IEnumerator
    {
        private bool _pollDue;

        public object Current => PollWait;

        public PollSteps Restarted()
        {
            _pollDue = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_pollDue && !owner._isEnabled)
            {
                _pollDue = true;
                return true;
            }
            _pollDue = false;
            owner.Poll();
            return true;
        }

        public void Reset() => Restarted();
    }

    private void Poll()
    {
        // A click that went down and up between two frames still counts as down at this poll, so the
        // release is seen at the next one.
        var down = EngineInput.IsPointerHeld || EngineInput.PointerWentDown;
        if (down && !_isPressing)
        {
            _isPressing = true;
            performed?.Invoke();
        }
        else if (down)
        {
            movePerformed?.Invoke();
        }
        else if (_isPressing)
        {
            _isPressing = false;
            canceled?.Invoke();
        }
    }
}
