namespace Engine.Scene;

public sealed partial class World
{
    private readonly List<(EngineObject Target, double Due)> _pendingDestroys = [];

    // Destroyed objects leave the object list in one sweep per destroy instead of one search each,
    // which a large tree (a whole level) would pay for again and again.
    private bool _destroyedObjectsListed;

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (target is Transform)
            throw new InvalidOperationException($"The transform of '{target.Name}' cannot be destroyed on its own; destroy its object instead.");
        // A template world runs no frames, so the destroy would wait for ever; and a broken template spoils every later copy.
        if (!IsLive)
            throw new InvalidOperationException($"'{target.Name}' belongs to a template, which is never destroyed; destroy the instance made from it instead.");
        _pendingDestroys.Add((target, Time.Elapsed + Math.Max(0f, delay)));
    }

    /// <summary>Destroys at once what is due; destroys requested by <c>OnDestroy</c> that are due too follow in the same sweep.</summary>
    private void RunDueDestroys()
    {
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            var (target, due) = _pendingDestroys[i];
            if (due > Time.Elapsed && !target.IsDestroyed) continue;
            _pendingDestroys.RemoveAt(i--);
            Destroy(target);
        }
        SweepDestroyedObjects();
    }

    /// <summary>Destroys an object or component at once. Game code uses <see cref="EngineObject.Destroy"/>, which waits for the end of the frame.</summary>
    public void DestroyNow(EngineObject target)
    {
        Destroy(target);
        SweepDestroyedObjects();
    }

    /// <summary>Drops the destroyed objects from the object list; whoever reads the list sweeps it first.</summary>
    private void SweepDestroyedObjects()
    {
        if (!_destroyedObjectsListed) return;
        _destroyedObjectsListed = false;
        _objects.RemoveAll(static go => go.IsDestroyed);
    }

    private void Destroy(EngineObject target)
    {
        switch (target)
        {
            case { IsDestroyed: true }:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Behaviour b:
                DestroyBehaviour(b);
                b.GameObject.RemoveComponent(b);
                break;
            case Transform:
                throw new InvalidOperationException($"The transform of '{target.Name}' cannot be destroyed on its own; destroy its object instead.");
            case Component c:
                c.IsDestroyed = true;
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        SceneChanges.Bump();
        // Every behaviour below hears OnDisable before any hears OnDestroy.
        if (go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = false;
            DisableSubtree(go);
        }
        DestroySubtree(go);
        go.Transform.DetachFromParent();
    }

    private void DisableSubtree(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Behaviour b) Disable(b);
        foreach (var child in go.Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            child.GameObject.ActiveInHierarchy = false;
            DisableSubtree(child.GameObject);
        }
    }

    private void DestroySubtree(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) DestroyBehaviour(b);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroySubtree(children[i].GameObject);
        foreach (var c in components) c.IsDestroyed = true;
        go.IsDestroyed = true;
        _destroyedObjectsListed = true;
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Disable(b);
        Routines.StopAll(b);
        var awoken = b.Stage != LifeStage.Created;
        b.Stage = LifeStage.Destroyed;
        if (awoken && IsLive) Invoke(b, Callback.OnDestroy);
        b.IsDestroyed = true;
    }
}
