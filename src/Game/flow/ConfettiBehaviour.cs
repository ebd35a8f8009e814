using Engine.Scene;

namespace Game.Scripts.Behaviours;

/// <summary>Plays its batches of confetti, one after the other, when a level is won.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    // Delays this short play at once instead of costing a frame.
    private const float NoDelay = 0.01f;

    private ConfettiBatch[] _batches = [];
    [NonSerialized] private bool _playing;
    [NonSerialized] private int _nextBatch;
    [NonSerialized] private bool _waited;
    // Made with the copy of the level: the sequence waits between its batches in the busy frames of a win.
    [NonSerialized] private readonly Action _onLaunchBegin;
    [NonSerialized] private readonly Action _afterWait;

    public ConfettiBehaviour()
    {
        _onLaunchBegin = OnLaunchBegin;
        _afterWait = AfterWait;
    }

    public static event Action? LaunchBegin;

    public static event Action? LaunchEnd;

    /// <summary>At least one enabled confetti component listens.</summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    /// <summary>The batches in play order.</summary>
    public ConfettiBatch[] Batches
    {
        get => _batches;
        set => _batches = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    /// <summary>Starts the sequence of every enabled confetti component.</summary>
    public static void Launch() => LaunchBegin?.Invoke();

    internal static void ResetForTests()
    {
        LaunchBegin = null;
        LaunchEnd = null;
    }

    protected override void OnEnable() => LaunchBegin += _onLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= _onLaunchBegin;

    private void OnLaunchBegin()
    {
        // A launch during a sequence starts it again; its waits are the component's only delayed calls.
        if (_playing) StopAllRoutines();
        _playing = true;
        _nextBatch = 0;
        _waited = false;
        PlayOn();
    }

    private void AfterWait()
    {
        _waited = true;
        PlayOn();
    }

    /// <summary>Plays the batches from the next one on, stopping at each one's delay, and after the last waits once more before announcing the end.</summary>
    private void PlayOn()
    {
        while (_nextBatch < _batches.Length)
        {
            var batch = _batches[_nextBatch];
            if (!_waited && batch.Delay > NoDelay)
            {
                CallAfter(batch.Delay, _afterWait);
                return;
            }
            _waited = false;
            _nextBatch++;
            foreach (var confetti in batch.Confettis)
            {
                confetti.Stop();
                confetti.Clear();
                confetti.Play();
            }
        }
        if (!_waited && DelayAfterSequence > NoDelay)
        {
            CallAfter(DelayAfterSequence, _afterWait);
            return;
        }
        _playing = false;
        LaunchEnd?.Invoke();
    }
}
