namespace Engine.Tweening;

internal enum TweenState
{
    Active,

    /// <summary>Jumping to the end for a completing kill; further kills are ignored meanwhile.</summary>
    Completing,
    Completed,
    Killed,
}
