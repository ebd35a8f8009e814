namespace Engine.Animation;

/// <summary>A state of an animation controller: the motion it plays, how fast, and the ways out of it.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorStateTransition> _transitions = [];
    private float _speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, Motion motion)
    {
        _controller = controller;
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    public Motion Motion { get; }

    /// <summary>Playback speed of this state, on top of the animator's own.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's speed cannot be negative.");
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>A transition checked in the order added, after the controller's any-state ones.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var transition = new AnimatorStateTransition(_controller, _controller.Own(destination), duration);
        _transitions.Add(transition);
        return transition;
    }

    public override string ToString() => Name;
}
