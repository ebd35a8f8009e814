namespace Engine.Frame;

/// <summary>The clock state of one world. Game time stops while <see cref="TimeScale"/> is 0; real time never does.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private int _maxFixedStepsPerFrame = 10;

    /// <summary>Scaled seconds since the previous frame (the physics step length inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also while a physics step runs.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Game seconds covered by physics steps so far.</summary>
    public double FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value is > 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step length lies in (0, 1] seconds.");
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value is >= 0f and <= 100f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale lies in 0 … 100.");
    }

    /// <summary>
    /// A longer frame is treated as this long in the frame's deltas and game time, so a stall never floods
    /// the game with catch-up steps; <see cref="RealtimeSinceStartup"/> still counts the whole stall.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame is a positive number of seconds.");
    }

    /// <summary>Physics steps in one frame stop here; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedStepsPerFrame;
        set => _maxFixedStepsPerFrame = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one physics step must fit in a frame.");
    }

    internal double FixedAccumulator { get; private set; }

    internal void BeginFrame(float unscaledDeltaTime)
    {
        // A NaN would stick in every clock for good, so it is refused before anything moves.
        if (!float.IsFinite(unscaledDeltaTime))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaTime), unscaledDeltaTime, "A frame lasts a finite number of seconds.");
        var real = Math.Max(0f, unscaledDeltaTime);
        var clamped = Math.Min(real, _maximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = clamped;
        RealtimeSinceStartup += real;
        FrameDeltaTime = clamped * _timeScale;
        Elapsed += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }

    /// <summary>Takes one physics step off the accumulator when enough game time has built up.</summary>
    internal bool TryBeginFixedStep(int stepsThisFrame)
    {
        if (FixedAccumulator + 1e-9 < _fixedDeltaTime) return false;
        if (stepsThisFrame >= _maxFixedStepsPerFrame)
        {
            FixedAccumulator %= _fixedDeltaTime;
            return false;
        }
        FixedAccumulator -= _fixedDeltaTime;
        FixedTime += _fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
