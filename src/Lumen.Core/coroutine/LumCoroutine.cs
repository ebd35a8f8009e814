using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace LumenCoroutine;

/// <summary>
/// One tracked routine of the scheduler: the caller's routine stepped inside this wrapper on the host, so
/// that its end (natural or by a stop) is reported exactly once, through <see cref="Callback"/> and then
/// <see cref="Finished"/>. The wrapper is the host's routine itself, so that a start makes no wrapper
/// besides it: routines start under a key at every drag and every level.
/// </summary>
/// <remarks>
/// A wrapper the scheduler made is valid from its start to its end (its <see cref="Callback"/> and
/// <see cref="Finished"/>); once the host has stepped it for the last time the scheduler reuses it for a
/// later start, under another key and routine. Whoever receives one (the scheduler's events, its
/// <see cref="CoroutineController.Coroutines"/>) reads what it needs while the routine runs and keeps no
/// reference past its end. A wrapper made with the public constructor is never reused.
/// </remarks>
public class LumCoroutine : IEnumerator
{
    private IEnumerator? _iEnumerator;
    private bool _running;
    private bool _paused;
    private bool _stopped;
    private bool _begun;
    private bool _finished;
    private object? _current;
    // Made by the scheduler, which takes it back once the host has let go of it.
    private bool _reusable;

    public LumCoroutine(string key, IEnumerator? routine, Action<bool>? callback = null) => Prepare(key, routine, callback);

    /// <summary>Raised once when the wrapper ends, with whether the routine was stopped.</summary>
    public event Action<LumCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback; receives whether the routine was stopped.</summary>
    public Action<bool>? Callback { get; private set; }

    public string Key { get; private set; }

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
        End();
        return false;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("A tracked routine runs once.");

    /// <summary>A wrapper of the scheduler's, new or ended, made ready for a start as if just made.</summary>
    internal static LumCoroutine Reused(LumCoroutine? spare, string key, IEnumerator? routine, Action<bool>? callback)
    {
        if (spare is null) return new LumCoroutine(key, routine, callback) { _reusable = true };
        spare.Prepare(key, routine, callback);
        return spare;
    }

    /// <summary>The state of a wrapper that has not started yet.</summary>
    [MemberNotNull(nameof(Key))]
    private void Prepare(string key, IEnumerator? routine, Action<bool>? callback)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
        (_running, _paused, _stopped, _begun, _finished) = (false, false, false, false, false);
        _current = null;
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
            End();
            throw;
        }
    }

    /// <summary>
    /// Reports the end, then gives a scheduler's wrapper back: the host steps it no more. Not earlier, as a
    /// callback may start a routine under the same key, which must not get this wrapper while it still ends.
    /// </summary>
    private void End()
    {
        try
        {
            Finish();
        }
        finally
        {
            if (_reusable) Release();
        }
    }

    /// <summary>Lets go of the run's routine and subscribers, so that a spare keeps nothing alive, and hands the wrapper back.</summary>
    private void Release()
    {
        _iEnumerator = null;
        Callback = null;
        Finished = null;
        _current = null;
        CoroutineController.Release(this);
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
