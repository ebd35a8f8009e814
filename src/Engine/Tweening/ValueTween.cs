using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Animates one value from where it is when the delay ends (or from <see cref="From"/>) to an end
/// value, through small getter and setter delegates.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _blend;
    private T _start;
    private bool _hasFixedStart;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> blend)
    {
        _getter = getter;
        _setter = setter;
        _blend = blend;
        EndValue = end;
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    public T EndValue { get; }

    public Ease Ease { get; private set; } = DefaultEase;

    internal override double LoopLength => Duration;

    public ValueTween<T> SetEase(Ease ease)
    {
        Ease = Enum.IsDefined(ease) ? ease : throw new ArgumentOutOfRangeException(nameof(ease), ease, "Not an easing curve.");
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the value found when the delay ends.</summary>
    public ValueTween<T> From(T start)
    {
        if (HasBegun) throw new InvalidOperationException($"Set the start value of {Describe()} before it starts playing.");
        _start = start;
        _hasFixedStart = true;
        return this;
    }

    private protected override void Begin()
    {
        if (_hasFixedStart) return;
        try
        {
            _start = _getter();
        }
        catch (Exception e) when (e is not CallbackException)
        {
            Fail(e, "getter");
        }
    }

    private protected override void Render(long loop, double position)
    {
        var progress = Duration > 0f ? (float)(position / Duration) : 1f;
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        Apply(_blend(_start, EndValue, Easing.Evaluate(Ease, progress)));
    }

    private protected override void ShowStart() => Apply(_start);

    private void Apply(T value)
    {
        if (IsGone) return;
        try
        {
            _setter(value);
        }
        catch (Exception e) when (e is not CallbackException)
        {
            Fail(e, "setter");
        }
    }
}
