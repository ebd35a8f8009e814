using System.Collections;

namespace LumenCoroutine;

/// <summary>
/// One tracked routine of the scheduler: the caller's routine stepped inside a wrapper on the host, so
/// that its end (natural or by a stop) is reported exactly once, through <see cref="Callback"/> and then
/// <see cref="Finished"/>.
/// </summary>
public class LumCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _paused;
    private bool _stopped;

    public LumCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
    }

    /// <summary>Raised once when the wrapper ends, with whether the routine was stopped.</summary>
    public event Action<LumCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback; receives whether the routine was stopped.</summary>
    public Action<bool>? Callback { get; }

    public string Key { get; }

    public bool Running => _running;

    /// <summary>While set, the wrapper holds the routine without advancing it, one frame at a time.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    public void Start()
    {
        _running = true;
        CoroutineWorker.Instance.StartRoutine(CallWrapper());
    }

    /// <summary>Ends the routine without another step; the wrapper reports it when the host next resumes it.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    private IEnumerator CallWrapper()
    {
        // The registry entry and the started event come before the caller's first step.
        yield return null;
        var routine = _iEnumerator;
        while (_running)
        {
            if (_paused)
            {
                yield return null;
                continue;
            }
            if (routine is not null && Advance(routine)) yield return routine.Current;
            else _running = false;
        }
        Finish();
    }

    private bool Advance(IEnumerator routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch
        {
            // A failing routine still ends like any other, so that its key is freed; the host reports the failure.
            _running = false;
            Finish();
            throw;
        }
    }

    private void Finish()
    {
        try
        {
            Callback?.Invoke(_stopped);
        }
        finally
        {
            // The scheduler's bookkeeping must not depend on the caller's callback succeeding.
            Finished?.Invoke(this, _stopped);
        }
    }
}
