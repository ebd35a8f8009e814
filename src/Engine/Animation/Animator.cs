using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's bones once a frame, after tweens: the
/// current state's motion, cross-faded with the previous one while a transition runs. Parameters are
/// set by name or by <see cref="StringToHash"/> id. <see cref="Speed"/> 0 holds the pose: it is still
/// written every frame, so limb solvers after it start from it, but neither parameters nor transitions
/// change it until the animator plays again. Disabling stops posing altogether.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1f;

    [NonSerialized] private PoseMixer? _pose;
    [NonSerialized] private bool _bound;
    [NonSerialized] private float[] _values = [];
    [NonSerialized] private Dictionary<int, int> _indexByHash = [];

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            Unbind();
            // Another controller plays other clips: its bones are found afresh.
            _pose = null;
            _controller = value;
        }
    }

    /// <summary>Playback speed of everything this animator plays; 0 freezes the pose, whatever the parameters do meanwhile.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed cannot be negative.");
    }

    /// <summary>A stable id for a parameter name, to set parameters without looking names up every frame.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a: the same id in every run, unlike string hash codes.
        var hash = 2166136261u;
        foreach (var c in name) hash = (hash ^ c) * 16777619u;
        return unchecked((int)hash);
    }

    /// <summary>Back to the default state at its start, the bones to their rest pose and every parameter to its default.</summary>
    public void Rebind() => Unbind();

    public void SetFloat(string name, float value) => Slot(name, AnimatorControllerParameterType.Float) = value;

    public void SetFloat(int id, float value) => Slot(id, AnimatorControllerParameterType.Float) = value;

    public float GetFloat(string name) => Slot(name, AnimatorControllerParameterType.Float);

    public float GetFloat(int id) => Slot(id, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Slot(name, AnimatorControllerParameterType.Int) = value;

    public void SetInteger(int id, int value) => Slot(id, AnimatorControllerParameterType.Int) = value;

    public int GetInteger(string name) => (int)Slot(name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => (int)Slot(id, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Slot(name, AnimatorControllerParameterType.Bool) = value ? 1f : 0f;

    public void SetBool(int id, bool value) => Slot(id, AnimatorControllerParameterType.Bool) = value ? 1f : 0f;

    public bool GetBool(string name) => Slot(name, AnimatorControllerParameterType.Bool) != 0f;

    public bool GetBool(int id) => Slot(id, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Slot(name, AnimatorControllerParameterType.Trigger) = 1f;

    public void SetTrigger(int id) => Slot(id, AnimatorControllerParameterType.Trigger) = 1f;

    public void ResetTrigger(string name) => Slot(name, AnimatorControllerParameterType.Trigger) = 0f;

    public void ResetTrigger(int id) => Slot(id, AnimatorControllerParameterType.Trigger) = 0f;

    protected override void OnEnable() => AnimationSystem.For(GameObject.World).Add(this);

    protected override void OnDisable() => AnimationSystem.For(GameObject.World).Remove(this);

    // Binding replaces the value array, so the slot is found before the array is read.
    private ref float Slot(string name, AnimatorControllerParameterType type)
    {
        var index = IndexOf(name, type);
        return ref _values[index];
    }

    private ref float Slot(int id, AnimatorControllerParameterType type)
    {
        var index = IndexOf(id, type);
        return ref _values[index];
    }

    private int IndexOf(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        Bind();
        if (!_indexByHash.TryGetValue(StringToHash(name), out var index) || _controller!.Parameters[index].Name != name)
            throw new ArgumentException($"The animator of '{Name}' has no parameter '{name}' in its controller '{_controller!.Name}'.", nameof(name));
        return Checked(index, type);
    }

    private int IndexOf(int id, AnimatorControllerParameterType type)
    {
        Bind();
        if (!_indexByHash.TryGetValue(id, out var index))
            throw new ArgumentException($"The animator of '{Name}' has no parameter with the id {id} in its controller '{_controller!.Name}'.", nameof(id));
        return Checked(index, type);
    }

    private int Checked(int index, AnimatorControllerParameterType type)
    {
        var parameter = _controller!.Parameters[index];
        if (parameter.Type != type)
            throw new ArgumentException($"The parameter '{parameter.Name}' of '{Name}' is a {parameter.Type}, not a {type}.");
        return index;
    }

    /// <summary>
    /// Finds the bones and sets up parameters and the default state, on first use after (re)binding. A
    /// rebind keeps the bones and the parameter table found for the controller and only takes the rest
    /// pose and the defaults again: a game rebinds at every turn, and making them anew costs tens of kilobytes.
    /// </summary>
    private void Bind()
    {
        if (_bound) return;
        var controller = _controller ?? throw new InvalidOperationException($"The animator of '{Name}' has no controller.");
        var parameters = controller.Parameters;
        if (_pose is null || _values.Length != parameters.Count)
        {
            _values = new float[parameters.Count];
            _indexByHash = new Dictionary<int, int>(parameters.Count);
            for (var i = 0; i < parameters.Count; i++) _indexByHash.Add(parameters[i].NameHash, i);
            _pose = PoseMixer.Bind(Transform, controller);
        }
        else
        {
            _pose.TakeRest();
        }
        for (var i = 0; i < parameters.Count; i++) _values[i] = parameters[i].DefaultValue;
        _bound = true;
        _posed = false;
        EnterDefaultState();
    }

    private void Unbind()
    {
        if (_bound) _pose?.RestoreRest();
        _bound = false;
        _resets++;
    }
}
