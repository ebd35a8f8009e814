namespace Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to <see cref="Destination"/>: taken on the first frame
/// its conditions all hold and, with an exit time, once the state has played that far. The states
/// are then cross-faded over <see cref="Duration"/> seconds (0 cuts). Triggers it tests are used up.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = [];
    private readonly List<int> _parameterIndices = [];
    private float _duration;
    private float _exitTime = 1f;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination, float duration)
    {
        _controller = controller;
        Destination = destination;
        Duration = duration;
    }

    public AnimatorState Destination { get; }

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A blend time cannot be negative.");
    }

    /// <summary>When set, the transition waits until the state has played <see cref="ExitTime"/> (1 = once through).</summary>
    public bool HasExitTime { get; set; }

    public float ExitTime
    {
        get => _exitTime;
        set => _exitTime = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An exit time cannot be negative.");
    }

    /// <summary>For transitions from any state: whether it may restart its own destination.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>
    /// Where each condition's parameter sits in the controller's list, which only grows, so that
    /// an animator checking the transition every frame reads its values without a look-up.
    /// </summary>
    internal List<int> ParameterIndices => _parameterIndices;

    /// <summary>Adds a condition on a parameter the controller already has.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        var type = _controller.Parameter(parameter).Type;
        var fits = mode switch
        {
            AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
            AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorControllerParameterType.Int,
            _ => false,
        };
        if (!fits) throw new ArgumentException($"A condition '{mode}' cannot test the {type} parameter '{parameter}'.", nameof(mode));
        var condition = new AnimatorCondition(mode, parameter, threshold);
        _conditions.Add(condition);
        _parameterIndices.Add(_controller.IndexOf(condition.ParameterHash));
        return this;
    }
}
