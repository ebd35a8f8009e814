using System.Collections;
using Engine.Physics;
using Engine.Routines;

namespace Engine.Scene;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks the frame delivers. Override only what
/// is needed: the world calls <see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/>
/// only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public LifeStage Stage { get; internal set; } = LifeStage.Created;

    internal FrameLists Lists { get; set; }

    internal BehaviourTraits Traits { get; private set; }

    internal void CacheTraits() => Traits = BehaviourTraits.For(GetType());

    /// <summary>True between the delivered <c>OnEnable</c> and the next <c>OnDisable</c>.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneChanges.Bump();
            // Before Awake the flag is only read when the object wakes; from OnDestroy on nothing more is delivered.
            if (Stage is LifeStage.Awoken or LifeStage.Started) GameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnCollisionEnter(Collision collision) { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    internal void Deliver(Callback callback)
    {
        switch (callback)
        {
            case Callback.Awake: Awake(); break;
            case Callback.OnEnable: OnEnable(); break;
            case Callback.Start: Start(); break;
            case Callback.Update: Update(); break;
            case Callback.FixedUpdate: FixedUpdate(); break;
            case Callback.LateUpdate: LateUpdate(); break;
            case Callback.OnDisable: OnDisable(); break;
            case Callback.OnDestroy: OnDestroy(); break;
            case Callback.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }

    internal void DeliverTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void DeliverCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void DeliverApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void DeliverApplicationFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>
    /// Starts a frame-stepped routine owned by this behaviour: its first step runs now, later steps when
    /// the instruction it yields is satisfied. It ends with the behaviour or when the object goes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return LiveWorld().Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for a starter that neither stops it alone nor
    /// waits for it: no handle comes back, so that the runner can reuse its entry once it has ended.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        LiveWorld().Routines.Run(this, routine);
    }

    /// <summary>
    /// Calls <paramref name="step"/> in every frame from the next one on, where a routine yielding null would resume,
    /// for as long as it returns true. Like <see cref="CallAfter"/>, it stops with the behaviour's routines and gives no handle.
    /// </summary>
    public void CallEachFrame(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        LiveWorld().Routines.StartRepeat(this, WaitKind.Frame, step);
    }

    /// <summary>
    /// Calls <paramref name="step"/> after every physics step from now on, where a routine yielding
    /// <see cref="WaitForFixedUpdate"/> would resume (called inside a physics step, after that same step),
    /// for as long as it returns true. It stops with the behaviour's routines and gives no handle.
    /// </summary>
    public void CallEachFixedStep(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        LiveWorld().Routines.StartRepeat(this, WaitKind.FixedStep, step);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once, after <paramref name="seconds"/> of game time (of real time
    /// with <paramref name="realTime"/>), where a routine waiting as long would resume. It stops with the
    /// behaviour's routines; no handle comes back, so that the runner can reuse its entry.
    /// </summary>
    public void CallAfter(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        WaitLength.Checked(seconds);
        LiveWorld().Routines.StartCall(this, realTime ? WaitKind.RealTime : WaitKind.GameTime, seconds, null, action);
    }

    /// <summary>Calls <paramref name="action"/> once, in the first frame in which <paramref name="condition"/> holds (as <see cref="WaitUntil"/> tests it).</summary>
    public void CallWhen(Func<bool> condition, Action action)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(action);
        LiveWorld().Routines.StartCall(this, WaitKind.Until, 0f, condition, action);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => GameObject.World.Routines.StopAll(this);

    private World LiveWorld()
    {
        var world = GameObject.World;
        return world.IsLive ? world : throw new InvalidOperationException($"{this} belongs to a template; routines run only in a live world.");
    }
}
