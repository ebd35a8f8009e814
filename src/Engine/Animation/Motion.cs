namespace Engine.Animation;

/// <summary>What a state plays: a single clip or a blend of clips.</summary>
public abstract class Motion
{
    private protected Motion() { }

    /// <summary>The clips this motion may play, for binding their bones.</summary>
    internal abstract IEnumerable<AnimationClip> Clips { get; }

    /// <summary>The clips playing now and their share of <paramref name="weight"/>.</summary>
    internal abstract void AddClipWeights(Animator animator, float weight, List<ClipWeight> into);
}

internal readonly record struct ClipWeight(AnimationClip Clip, float Weight);
