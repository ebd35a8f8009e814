/*
 * Moves behaviours through their lifecycle and delivers their callbacks. Adding a behaviour or
 * activating its object leads to Wake, which runs Awake once and hands on to Enable; Enable puts
 * the behaviour on the frame lists its traits call for, and Disable clears the flag that Enable
 * set. Callbacks run through the two Invoke methods, which pass failures to ReportCallbackError.
 * In a world that is not live, traits and hierarchy flags are still kept up to date, but nothing
 * wakes.
 */
namespace Engine.Scene;

public sealed partial class World
{
    private readonly BehaviourList _updates = new(FrameLists.Update);
    private readonly BehaviourList _fixedUpdates = new(FrameLists.FixedUpdate);
    private readonly BehaviourList _lateUpdates = new(FrameLists.LateUpdate);
    private readonly BehaviourList _pendingStarts = new(FrameLists.PendingStart);

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        // Must come before Wake, because Enable reads the traits to choose the frame lists.
        behaviour.CacheTraits();
        if (IsLive && behaviour.GameObject.ActiveInHierarchy) Wake(behaviour);
    }

    internal void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        // On an inactive object the change needs no action now: Wake reads Enabled when the object
        // becomes active.
        if (!IsLive || !behaviour.GameObject.ActiveInHierarchy) return;
        if (behaviour.Enabled) Enable(behaviour);
        else Disable(behaviour);
    }

    /// <summary>
    /// Brings the object and everything under it in line with their active flags: objects that become
    /// active wake and enable their behaviours, objects that become inactive disable them and lose
    /// their routines. Parents go before children, components in the order they were added.
    /// </summary>
    internal void RefreshActivation(GameObject go)
    {
        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        // Children depend on this object only through ActiveInHierarchy, so if that stays the same
        // the whole subtree can be skipped.
        if (active == go.ActiveInHierarchy) return;
        // Set before any callback or child is handled, since Wake and the children's own refresh
        // both read it.
        go.ActiveInHierarchy = active;
        if (IsLive)
        {
            var components = go.Components;
            // Count is read again at each step because callbacks may add components, and the loop
            // ends once one of them destroys the object.
            for (var i = 0; i < components.Count && !go.IsDestroyed; i++)
            {
                if (components[i] is not Behaviour b || b.IsDestroyed) continue;
                if (active) Wake(b);
                else
                {
                    Disable(b);
                    // Comes after Disable, so routines started in OnDisable are stopped too. It
                    // also runs for behaviours that were already disabled, whose routines would
                    // otherwise go on.
                    Routines.StopAll(b);
                }
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].GameObject);
    }

    private void Wake(Behaviour behaviour)
    {
        if (behaviour.Stage == LifeStage.Created)
        {
            // The stage moves on before the call, so an Awake that leads back here, or one that
            // throws, is not run a second time.
            behaviour.Stage = LifeStage.Awoken;
            Invoke(behaviour, Callback.Awake);
        }
        // Checked only now because Awake may have disabled or destroyed the behaviour or
        // deactivated its object.
        if (behaviour.Enabled && behaviour.GameObject.ActiveInHierarchy && !behaviour.IsDestroyed) Enable(behaviour);
    }

    private void Enable(Behaviour behaviour)
    {
        // Makes a second call harmless, for instance when Awake has already toggled Enabled and
        // Wake then gets here.
        if (behaviour.IsActiveAndEnabled || behaviour.IsDestroyed) return;
        behaviour.IsActiveAndEnabled = true;
        SceneChanges.Bump();
        var traits = behaviour.Traits;
        if (traits.HasUpdate) _updates.Add(behaviour);
        if (traits.HasFixedUpdate) _fixedUpdates.Add(behaviour);
        if (traits.HasLateUpdate) _lateUpdates.Add(behaviour);
        // Still Awoken means not yet started, so a behaviour disabled before its start is queued
        // again when it is next enabled.
        if (behaviour.Stage == LifeStage.Awoken) _pendingStarts.Add(behaviour);
        Invoke(behaviour, Callback.OnEnable);
    }

    private void Disable(Behaviour behaviour)
    {
        if (!behaviour.IsActiveAndEnabled) return;
        behaviour.IsActiveAndEnabled = false;
        SceneChanges.Bump();
        // The flag is already false here, so an OnDisable that leads back to Disable returns at
        // once.
        Invoke(behaviour, Callback.OnDisable);
    }

    private void Invoke(Behaviour behaviour, Callback callback)
    {
        try
        {
            behaviour.Deliver(callback);
        }
        catch (Exception e) when (e is not CallbackException)
        {
            // A CallbackException from a nested callback passes the filter above unwrapped, so its
            // message keeps naming the callback that failed first.
            ReportCallbackError(e, $"{callback} of {behaviour}");
        }
    }

    private void Invoke<T>(Behaviour behaviour, Action<Behaviour, T> callback, T argument, string name)
    {
        var start = Diagnostics.FrameProfile.Mark(Profile);
        try
        {
            callback(behaviour, argument);
        }
        catch (Exception e) when (e is not CallbackException)
        {
            ReportCallbackError(e, $"{name} of {behaviour}");
        }
        finally
        {
            // In a finally block so that a callback that throws is still timed.
            Profile?.AddSince(name, behaviour.GetType(), start);
        }
    }

    /// <summary>Delivers a callback with one argument to every enabled behaviour on one object (contacts, for instance).</summary>
    internal void SendToObject<T>(GameObject target, Action<Behaviour, T> callback, T argument, string name)
    {
        var components = target.Components;
        // The flag is tested just before each delivery, so a behaviour disabled by an earlier
        // one's callback is passed over.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b) Invoke(b, callback, argument, name);
    }

    internal void SendTriggerEnter(GameObject target, Physics.Collider other) =>
        SendToObject(target, static (b, c) => b.DeliverTriggerEnter(c), other, "OnTriggerEnter");

    internal void SendCollisionEnter(GameObject target, Physics.Collision collision) =>
        SendToObject(target, static (b, c) => b.DeliverCollisionEnter(c), collision, "OnCollisionEnter");

    /// <summary>Delivers a callback to every enabled behaviour of the world, in object creation order.</summary>
    private void SendToAll<T>(Action<Behaviour, T> callback, T argument, string name)
    {
        SweepDestroyedObjects();
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.ActiveInHierarchy) SendToObject(go, callback, argument, name);
        }
    }

    public void SendApplicationPause(bool paused) => SendToAll(static (b, p) => b.DeliverApplicationPause(p), paused, "OnApplicationPause");

    public void SendApplicationFocus(bool focused) => SendToAll(static (b, f) => b.DeliverApplicationFocus(f), focused, "OnApplicationFocus");

    /// <summary>
    /// The 0 only fills the argument slot that SendToAll requires; the lambda ignores it.
    /// </summary>
    public void SendApplicationQuit() => SendToAll(static (b, _) => b.Deliver(Callback.OnApplicationQuit), 0, "OnApplicationQuit");
}
