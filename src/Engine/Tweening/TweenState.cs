namespace Engine.Tweening;

internal enum TweenState
{
    Active,
    Completed,
    Killed,
}
