namespace Engine.Device;

/// <summary>
/// A stopwatch of real (unscaled) time (named so that it never clashes with System.Diagnostics.Stopwatch), like <see cref="System.Diagnostics.Stopwatch"/>, reading a clock
/// that tests may replace (<see cref="Clock"/>) so that measured durations need no sleeping.
/// </summary>
public sealed class RealStopwatch
{
    private static readonly long Origin = System.Diagnostics.Stopwatch.GetTimestamp();
    private static Func<TimeSpan> _clock = SystemClock;

    private TimeSpan _accumulated;
    private TimeSpan _startedAt;

    /// <summary>The monotonic clock all stopwatches read; the system's by default.</summary>
    public static Func<TimeSpan> Clock
    {
        get => Volatile.Read(ref _clock);
        set => Volatile.Write(ref _clock, value ?? SystemClock);
    }

    public bool IsRunning { get; private set; }

    /// <summary>The time measured so far, including the running segment.</summary>
    public TimeSpan Elapsed => IsRunning ? _accumulated + (Clock() - _startedAt) : _accumulated;

    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public static RealStopwatch StartNew()
    {
        var stopwatch = new RealStopwatch();
        stopwatch.Start();
        return stopwatch;
    }

    /// <summary>Puts <see cref="Clock"/> back to the system clock.</summary>
    public static void UseSystemClock() => Clock = SystemClock;

    /// <summary>Starts or resumes measuring; does nothing when running.</summary>
    public void Start()
    {
        if (!IsRunning)
        {
            _startedAt = Clock();
            IsRunning = true;
        }
    }

    /// <summary>Stops measuring and keeps the time; does nothing when stopped.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _accumulated += Clock() - _startedAt;
            IsRunning = false;
        }
    }

    /// <summary>Stops and sets the time to zero.</summary>
    public void Reset()
    {
        IsRunning = false;
        _accumulated = TimeSpan.Zero;
    }

    /// <summary>Sets the time to zero and starts.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }

    private static TimeSpan SystemClock() => System.Diagnostics.Stopwatch.GetElapsedTime(Origin);
}
