using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Animates one value from where it is when the delay ends (or from <see cref="From"/>) to an end
/// value (or by an offset, see <see cref="ValueTweenSettings.SetRelative(ValueTween{float})"/>),
/// through small getter and setter delegates.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _blend;
    private T _start;
    private T _end;
    private bool _hasFixedStart;
    private Func<T, T, T>? _addOffset;
    private Func<T, T>? _snap;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> blend)
    {
        _getter = getter;
        _setter = setter;
        _blend = blend;
        EndValue = end;
        _end = end;
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>The end value as given: for a relative tween, the offset from its start.</summary>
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
        ThrowIfStarted("start value");
        _start = start;
        _hasFixedStart = true;
        return this;
    }

    internal void AssignRelative(Func<T, T, T> addOffset)
    {
        ThrowIfStarted("relative end");
        _addOffset = addOffset;
    }

    internal void AssignSnap(Func<T, T> snap)
    {
        ThrowIfStarted("snapping");
        _snap = snap;
    }

    private protected override void Begin()
    {
        if (!_hasFixedStart)
        {
            try
            {
                _start = _getter();
            }
            catch (Exception e) when (e is not CallbackException)
            {
                Fail(e, "getter");
                return;
            }
        }
        _end = _addOffset is null ? EndValue : _addOffset(_start, EndValue);
    }

    private protected override void Render(long loop, double position)
    {
        var progress = Duration > 0f ? (float)(position / Duration) : 1f;
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) progress = 1f - progress;
        var value = _blend(_start, _end, Easing.Evaluate(Ease, progress));
        Apply(_snap is null ? value : _snap(value));
    }

    private protected override void ShowStart() => Apply(_start);

    private void ThrowIfStarted(string setting)
    {
        if (HasBegun) throw new InvalidOperationException($"Set the {setting} of {Describe()} before it starts playing.");
    }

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
