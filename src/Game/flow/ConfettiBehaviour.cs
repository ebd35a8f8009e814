using System.Collections;
using Engine.Routines;
using Engine.Scene;

namespace Game.Scripts.Behaviours;

/// <summary>Plays its batches of confetti, one after the other, when a level is won.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    // Delays this short play at once instead of costing a frame.
    private const float NoDelay = 0.01f;

    private ConfettiBatch[] _batches = [];
    private Routine? _confettiRoutine;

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

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        if (_confettiRoutine is not null) StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        foreach (var batch in _batches)
        {
            if (batch.Delay > NoDelay) yield return new WaitForSeconds(batch.Delay);
            foreach (var confetti in batch.Confettis)
            {
                confetti.Stop();
                confetti.Clear();
                confetti.Play();
            }
        }
        if (DelayAfterSequence > NoDelay) yield return new WaitForSeconds(DelayAfterSequence);
        _confettiRoutine = null;
        LaunchEnd?.Invoke();
    }
}
