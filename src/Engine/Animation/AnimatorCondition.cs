/*
 * Tests one parameter value, held as a float whatever its declared type, against zero or a
 * threshold.
 */
namespace Engine.Animation;

/// <summary>One test of a parameter that a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold)
{
    internal int ParameterHash { get; } = Animator.StringToHash(Parameter);

    /// <summary>
    /// If and IfNot ignore the threshold: a set bool arrives as 1, so If passes. An unlisted mode
    /// never holds.
    /// </summary>
    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        _ => false,
    };
}
