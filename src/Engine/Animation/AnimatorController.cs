/*
 * Holds the definitions that animators read while playing, and checks each one as it is added.
 * Building has an order: a blend's Float parameter must exist before the state that uses it, and a
 * state before any transition to it. Current parameter values and playback progress live in each
 * animator, so several can play one controller independently.
 */
namespace Engine.Animation;

/// <summary>
/// The state machine that animators play: parameters, states with their motions, and transitions.
/// Built in code by the game's content and shared by every animator that uses it, like a clip.
/// The first state added is the default unless <see cref="DefaultState"/> says otherwise.
/// </summary>
public sealed class AnimatorController(string name)
{
    /// <summary>
    /// Only appended to: transitions store indices into this list, and animators lay out their
    /// value arrays in the same order.
    /// </summary>
    private readonly List<AnimatorControllerParameter> _parameters = [];
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _anyState = [];
    private AnimatorState? _defaultState;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions that may be taken from whatever state plays, checked before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState
    {
        get => _defaultState;
        // After a null, the next state added becomes the default, because AddState fills an empty
        // one.
        set => _defaultState = value is null ? null : Own(value);
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(name, AnimatorControllerParameterType.Float, defaultValue);

    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorControllerParameterType.Int, defaultValue);

    /// <summary>
    /// Every parameter type is stored as a float, so true becomes 1 and false 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorControllerParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => Add(name, AnimatorControllerParameterType.Trigger, 0f);

    public AnimatorState AddState(string name, Motion motion)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(motion);
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"The controller '{Name}' already has a state '{name}'.", nameof(name));
        // Runs before the state is created, so a missing or non-Float parameter leaves the
        // controller unchanged.
        if (motion is BlendTree blend) RequireFloat(blend.Parameter);
        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        // A foreign destination or an invalid duration throws here, before the list changes.
        var transition = new AnimatorStateTransition(this, Own(destination), duration);
        _anyState.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    internal AnimatorControllerParameter Parameter(string name) =>
        _parameters.Find(p => p.Name == name) ?? throw new ArgumentException($"The controller '{Name}' has no parameter '{name}'.", nameof(name));

    /// <summary>
    /// Gives -1 for an unknown hash. AddCondition first looks the parameter up by name, which
    /// throws if it is missing, so the index it stores is a real one.
    /// </summary>
    internal int IndexOf(int nameHash) => _parameters.FindIndex(p => p.NameHash == nameHash);

    /// <summary>
    /// Hands the state back so that callers can check and use it in one expression. States compare
    /// by reference, so one with the same name from another controller is refused.
    /// </summary>
    internal AnimatorState Own(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return _states.Contains(state) ? state : throw new ArgumentException($"The state '{state.Name}' belongs to another controller than '{Name}'.", nameof(state));
    }

    private AnimatorController Add(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var parameter = new AnimatorControllerParameter(name, type, defaultValue);
        // A different name with an equal hash is refused as well: animators find parameters by
        // hash, and the dictionary they build in Bind takes each key only once.
        if (_parameters.Exists(p => p.Name == name || p.NameHash == parameter.NameHash))
            throw new ArgumentException($"The controller '{Name}' already has a parameter '{name}'.", nameof(name));
        _parameters.Add(parameter);
        return this;
    }

    /// <summary>
    /// An unknown name already throws in Parameter; this adds the type check.
    /// </summary>
    private void RequireFloat(string name)
    {
        if (Parameter(name).Type != AnimatorControllerParameterType.Float)
            throw new ArgumentException($"A blend needs a Float parameter, and '{name}' of '{Name}' is not one.", nameof(name));
    }

    public override string ToString() => Name;
}
