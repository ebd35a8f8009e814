using System.Collections;

namespace LumenCoroutine;

/// <summary>
/// One tracked routine of the scheduler: the caller's routine stepped inside this wrapper on the host, so
/// that its end (natural or by a stop) is reported exactly once, through <see cref="Callback"/> and then
/// <see cref="Finished"/>. The wrapper is the host's routine itself, so that a start makes no wrapper
/// besides it: routines start under a key at every drag and every level.
/// </summary>
public class LumCoroutine : IEnumerator
{
    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _paused;
    private bool _stopped;
    private bool _begun;
    private bool _finished;
    private object? _current;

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
        CoroutineWorker.Instance.RunRoutine(this);
    }

    /// <summary>Ends the routine without another step; the wrapper reports it when the host next resumes it.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    object? IEnumerator.Current => _current;

    /// <summary>
    /// One step of the host: the first waits a frame, so that the registry entry and the started event come
    /// before the caller's first step; then the caller's routine advances (held while paused) until it
    /// ends or is stopped, and the end is reported.
    /// </summary>
    bool IEnumerator.MoveNext()
    {
        _current = null;
        if (_finished) return false;
        if (!_begun)
        {
            _begun = true;
            return true;
        }
        while (_running)
        {
            if (_paused) return true;
            if (_iEnumerator is { } routine && Advance(routine))
            {
                _current = routine.Current;
                return true;
            }
            _running = false;
        }
        Finish();
        return false;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("A tracked routine runs once.");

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
        _finished = true;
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
