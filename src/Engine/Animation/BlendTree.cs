namespace Engine.Animation;

/// <summary>
/// Clips blended by one float parameter: each clip sits at a threshold, and a value between two
/// thresholds mixes their neighbours in proportion (idle at 0, run at 1, for instance). Below the
/// first threshold the first clip plays alone, above the last the last. The clips share one
/// normalized time, so a walk and a run stay in step.
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> _children = [];

    public BlendTree(string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameter);
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public string Parameter { get; }

    internal int ParameterHash { get; }

    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => _children;

    internal override IEnumerable<AnimationClip> Clips => _children.Select(c => c.Clip);

    public BlendTree Add(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "A blend threshold must be a number.");
        var i = _children.Count;
        while (i > 0 && _children[i - 1].Threshold > threshold) i--;
        if (i > 0 && _children[i - 1].Threshold == threshold)
            throw new ArgumentException($"The blend by '{Parameter}' already has a clip at {threshold}.", nameof(threshold));
        _children.Insert(i, (threshold, clip));
        return this;
    }

    internal override void AddClipWeights(Animator animator, float weight, List<ClipWeight> into)
    {
        if (_children.Count == 0) return;
        var value = animator.GetFloat(ParameterHash);
        if (value <= _children[0].Threshold || _children.Count == 1)
        {
            into.Add(new ClipWeight(_children[0].Clip, weight));
            return;
        }
        for (var i = 1; i < _children.Count; i++)
        {
            var (upper, clip) = _children[i];
            if (value >= upper && i < _children.Count - 1) continue;
            var lower = _children[i - 1].Threshold;
            var share = Math.Clamp((value - lower) / (upper - lower), 0f, 1f);
            if (share < 1f) into.Add(new ClipWeight(_children[i - 1].Clip, weight * (1f - share)));
            if (share > 0f) into.Add(new ClipWeight(clip, weight * share));
            return;
        }
    }
}
