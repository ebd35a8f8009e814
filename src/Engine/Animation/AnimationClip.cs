namespace Engine.Animation;

/// <summary>
/// Keyframed local positions and rotations of bones, found by path below the animated object, with
/// events at chosen times. A looping clip starts over after <see cref="Length"/> seconds; one that
/// does not loop holds its last pose. Clips are assets: every animator playing one shares it.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private ClipSampler? _sampler;

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"The clip '{name}' needs a positive length in seconds.");
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Samples the curves as they are keyed now; made again after a key is set.</summary>
    internal ClipSampler Sampler => _sampler ??= new ClipSampler(_curves);

    internal override IEnumerable<AnimationClip> Clips => [this];

    /// <summary>Keys the bone at <paramref name="path"/> to <paramref name="localPosition"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip SetPosition(string path, float time, Vec3 localPosition)
    {
        CurveFor(path, time).SetPosition(time, localPosition);
        _sampler = null;
        return this;
    }

    /// <summary>Keys the bone at <paramref name="path"/> to <paramref name="localRotation"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip SetRotation(string path, float time, Quat localRotation)
    {
        CurveFor(path, time).SetRotation(time, localRotation);
        _sampler = null;
        return this;
    }

    /// <summary>Calls <paramref name="functionName"/> on the animated object's behaviours whenever playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        RequireTime(time);
        ArgumentException.ThrowIfNullOrWhiteSpace(functionName);
        if (argument is not (null or bool or int or float or string))
            throw new ArgumentException($"An animation event passes a bool, int, float or string, not {argument.GetType().Name}.", nameof(argument));
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, functionName, argument));
        return this;
    }

    /// <summary>Where playback is, in seconds into the clip, at a normalized time (1 per pass through the clip).</summary>
    internal float TimeAt(float normalizedTime) =>
        IsLooping ? (normalizedTime - MathF.Floor(normalizedTime)) * Length : Math.Clamp(normalizedTime, 0f, 1f) * Length;

    internal override void AddClipWeights(Animator animator, float weight, List<ClipWeight> into) => into.Add(new ClipWeight(this, weight));

    private BoneCurve CurveFor(string path, float time)
    {
        ArgumentNullException.ThrowIfNull(path);
        RequireTime(time);
        foreach (var curve in _curves)
            if (curve.Path == path) return curve;
        var created = new BoneCurve(path);
        _curves.Add(created);
        return created;
    }

    private void RequireTime(float time)
    {
        if (time < 0f || time > Length || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"A time in the clip '{Name}' lies in 0 … {Length} seconds.");
    }

    public override string ToString() => Name;
}
