namespace Engine.Animation;

/// <summary>A named value that transitions and blends read; bools and triggers hold 0 or 1.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}
