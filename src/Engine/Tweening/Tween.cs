using System.Collections;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Something that plays over time, a value tween or a sequence: it waits out its delay, plays its
/// loops and then ends on its own, or earlier when killed. A tween belongs to the world that was
/// current when it was made and is advanced in that world's tween phase, from the frame it was made
/// in on (one made in the tween phase or later starts with the next frame). Tweens whose target is a
/// destroyed engine object end quietly, as if killed.
/// </summary>
public abstract partial class Tween
{
    private readonly TweenRunner _runner;
    private TweenState _state;
    private double _time;
    private bool _started;
    private bool _atEnd;
    private bool _paused;
    private bool _failed;
    private bool _seeking;
    private float _timeScale = 1f;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    private protected Tween()
    {
        _runner = TweenRunner.For(World.RequireCurrent());
        _runner.Add(this);
    }

    /// <summary>Seconds waited once, before the first loop.</summary>
    public float Delay { get; private set; }

    /// <summary>How many times the tween plays; −1 plays it until it is killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    /// <summary>True when the tween runs on real time, unaffected by the world's time scale.</summary>
    public bool IgnoresTimeScale { get; private set; }

    /// <summary>The tween's own speed factor: 2 plays it twice as fast. A sequence's children follow the sequence's.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's speed factor is zero or more.");
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween has completed or been killed.</summary>
    public bool IsActive => _state == TweenState.Active;

    /// <summary>True when the tween ended by reaching its end (or by a completing kill) rather than by a kill.</summary>
    public bool IsComplete => _state == TweenState.Completed;

    /// <summary>Active and not paused (nor inside a paused sequence).</summary>
    public bool IsPlaying => IsActive && !_paused && (Parent?.IsPlaying ?? true);

    /// <summary>Seconds of one loop.</summary>
    internal abstract double LoopLength { get; }

    /// <summary>Seconds from the beginning to the end, delay included (infinite when endless).</summary>
    internal double TotalLength => Delay + (Loops < 0 ? double.PositiveInfinity : LoopLength * Loops);

    /// <summary>The sequence that plays this tween, or null when it plays on its own.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>How often the tween has been restarted: the runner's entries of earlier plays are dropped, not advanced.</summary>
    internal int Round { get; private set; }

    /// <summary>Where the playhead is: seconds since the tween began, delay included.</summary>
    internal double Playhead => _time;

    /// <summary>True once the tween has been advanced: from then on its timeline is fixed.</summary>
    internal bool HasBegun { get; private set; }

    /// <summary>True once the playhead has been moved since the beginning or the last rewind.</summary>
    internal bool Visited { get; private set; }

    /// <summary>True once the tween has completed or been killed, also by its own callbacks in the middle of a step.</summary>
    private protected bool HasEnded => _state is TweenState.Completed or TweenState.Killed;

    /// <summary>True when the tween can no longer show its value: its target is destroyed or its getter or setter failed.</summary>
    private protected bool IsGone => _failed || Target is EngineObject { IsDestroyed: true };

    public void Pause()
    {
        ThrowIfInSequence("pause");
        _paused = true;
    }

    public void Play()
    {
        ThrowIfInSequence("play");
        _paused = false;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to where it ends (after its last
    /// loop; an endless tween after its current loop) and runs its completion callback. Killing an
    /// ended tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        ThrowIfInSequence("kill");
        if (!IsActive) return;
        if (complete && !IsGone)
        {
            _state = TweenState.Completing;
            if (Loops >= 0) Seek(TotalLength);
            else SeekEndOfCurrentLoop();
            // An endless tween never reaches its end on its own.
            if (_state == TweenState.Completing) ReachEnd();
            return;
        }
        Close(TweenState.Killed);
    }

    /// <summary>
    /// Plays the tween again from its beginning with the same settings and callbacks, as if it were made
    /// now: it starts with this frame's tween phase unless that has passed, and a value tween takes its
    /// start value anew when its delay ends. A tween still playing is killed first. A tween made once and
    /// restarted at every use makes nothing new.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween plays inside a sequence, or is in the middle of a step (its own callbacks).</exception>
    public void Restart()
    {
        ThrowIfInSequence("restart");
        if (_seeking) throw new InvalidOperationException($"Cannot restart {Describe()} from its own callbacks; restart it from outside.");
        if (IsActive) Kill();
        Reset();
        Round++;
        _runner.Add(this);
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> resumes once the tween has ended, whether completed or killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive) yield return null;
    }

    /// <summary>Takes the values the tween starts from; called once, when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at <paramref name="position"/> seconds into loop number <paramref name="loop"/>.</summary>
    private protected abstract void Render(long loop, double position);

    /// <summary>Shows the tween as it was when it started, without callbacks.</summary>
    private protected abstract void ShowStart();

    private protected virtual void OnClosed(TweenState state)
    {
    }

    /// <summary>Back to the state of a tween just made, settings and callbacks kept.</summary>
    internal virtual void Reset()
    {
        _state = TweenState.Active;
        _time = 0;
        _started = false;
        _atEnd = false;
        _paused = false;
        _failed = false;
        HasBegun = false;
        Visited = false;
    }

    /// <summary>Advances a tween that plays on its own by this frame's time.</summary>
    internal void Advance(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (IsGone)
        {
            Kill();
            return;
        }
        if (_paused) return;
        var step = (IgnoresTimeScale ? unscaledDeltaTime : scaledDeltaTime) * _timeScale;
        if (step <= 0f && _started) return;
        Seek(_time + step);
        if (_failed && IsActive) Kill();
    }

    /// <summary>
    /// Moves the playhead to <paramref name="time"/> seconds after the beginning, shows the value
    /// there and runs the callbacks it passes. Sequences move their children with it, in both directions.
    /// </summary>
    /// <param name="endOfLoop">Shows the end of this loop rather than the start of the next, which lies at the same time.</param>
    internal void Seek(double time, long? endOfLoop = null)
    {
        if (IsGone) return;
        var outer = _seeking;
        _seeking = true;
        try
        {
            SeekTo(time, endOfLoop);
        }
        finally
        {
            _seeking = outer;
        }
    }

    private void SeekTo(double time, long? endOfLoop)
    {
        HasBegun = true;
        Visited = true;
        _time = time;
        if (time < Delay)
        {
            if (_started) ShowStart();
            _atEnd = false;
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            Invoke(_onStart, "start");
            if (HasEnded) return;
        }
        var length = LoopLength;
        var local = time - Delay;
        var finished = Loops >= 0 && local >= length * Loops;
        if (finished) Render(Loops - 1, length);
        else if (endOfLoop is { } loopToEnd) Render(loopToEnd, length);
        else if (length <= 0) Render(0, 0);
        else
        {
            var loop = (long)Math.Floor(local / length);
            Render(loop, local - loop * length);
        }
        if (HasEnded) return;
        Invoke(_onUpdate, "update");
        if (HasEnded) return;
        if (!finished) _atEnd = false;
        else if (!_atEnd) ReachEnd();
    }

    /// <summary>Puts the tween back to its start without callbacks (a sequence starting another loop).</summary>
    internal void Rewind()
    {
        _time = 0;
        _atEnd = false;
        Visited = false;
        if (_started && !IsGone) ShowStart();
    }

    /// <summary>Ends the tween with its children; runs the kill callbacks.</summary>
    internal void Close(TweenState state)
    {
        _state = state;
        Invoke(_onKill, "kill");
        OnClosed(state);
    }

    internal void AssignDelay(float seconds)
    {
        ThrowIfTimelineFixed("delay");
        Delay = seconds >= 0f && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
    }

    internal void AssignLoops(int count, LoopMode mode)
    {
        ThrowIfTimelineFixed("loops");
        if (count is 0 or < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "A tween plays one or more times, or −1 for endlessly.");
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a loop mode.");
        Loops = count;
        LoopMode = mode;
    }

    internal void AssignUpdate(bool ignoreTimeScale) => IgnoresTimeScale = ignoreTimeScale;

    internal void AssignTarget(object? target) => Target = target;

    internal void AssignOnStart(Action? callback) => _onStart = callback;

    internal void AssignOnUpdate(Action? callback) => _onUpdate = callback;

    internal void AssignOnComplete(Action? callback) => _onComplete = callback;

    internal void AssignOnKill(Action? callback) => _onKill = callback;

    /// <summary>Runs a callback; a failure is reported through the world and does not stop the tween.</summary>
    private protected void Invoke(Action? callback, string name)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e) when (e is not CallbackException)
        {
            _runner.World.ReportCallbackError(e, $"the {name} callback of {Describe()}");
        }
    }

    /// <summary>A getter or setter failed: the tween stops showing values and ends at its next step.</summary>
    private protected void Fail(Exception error, string what)
    {
        _failed = true;
        _runner.World.ReportCallbackError(error, $"the {what} of {Describe()}");
    }

    private protected void ThrowIfTimelineFixed(string setting)
    {
        if (HasBegun || Parent is not null)
            throw new InvalidOperationException($"Set the {setting} of {Describe()} before it starts playing or joins a sequence.");
    }

    private void ReachEnd()
    {
        _atEnd = true;
        var standalone = Parent is null;
        if (standalone) _state = TweenState.Completed;
        Invoke(_onComplete, "complete");
        if (standalone) Close(TweenState.Completed);
    }

    private void SeekEndOfCurrentLoop()
    {
        var length = LoopLength;
        var loop = length > 0 ? (long)Math.Floor(Math.Max(0, _time - Delay) / length) : 0;
        Seek(Delay + (loop + 1) * length, loop);
    }

    private void ThrowIfInSequence(string action)
    {
        if (Parent is not null)
            throw new InvalidOperationException($"Cannot {action} {Describe()} on its own: it plays inside a sequence; control the sequence instead.");
    }

    private protected string Describe()
    {
        var kind = this is Sequence ? "a sequence" : "a tween";
        return Target is null ? kind : $"{kind} on {Target}";
    }
}
