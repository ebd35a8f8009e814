using Engine.Scene;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    // The library is stable at steps up to a sixtieth of a second; longer game steps are split.
    private const float LongestLibraryStep = 1f / 60f;

    /// <summary>Set by a benchmark to see where the step's time goes; null in the game.</summary>
    internal PhysicsCosts? Costs { get; set; }

    public void Run(Scene.World world, float deltaTime)
    {
        Costs?.Begin();
        _pairTable.Fit();
        ReadStaticColliders();
        SortBodiesParentsFirst();
        // Without a dynamic body awake (or about to be) the library's step would only carry the
        // animated kinematic bodies to where they are going: they are put there directly instead.
        var needsStep = _jointsDirty || _contacts.SleeperDisturbed;
        foreach (var body in _bodies) needsStep |= body.PrepareStep(deltaTime);
        if (_jointsDirty)
        {
            RebuildJoints();
            _contacts.PairRulesChanged();
        }

        Costs?.Lap(0);
        if (needsStep)
        {
            foreach (var body in _bodies) body.PaySpin();
            _jitter.SubstepCount = Math.Max(1, (int)MathF.Ceiling(deltaTime / LongestLibraryStep - 1e-3f));
            _jitter.Step(deltaTime, multiThread: false);
            Costs?.AddLibraryStep(_jitter);
        }
        else
        {
            var moved = false;
            foreach (var body in _bodies) moved |= body.FinishStepAlone();
            if (moved) _jitter.DynamicTree.Update(multiThread: false, deltaTime);
        }
        Costs?.Lap(1);

        // Parents first, so that a child's world pose is set against its parent's new one.
        foreach (var body in _bodies) body.WriteBack();
        foreach (var body in _bodies) body.RecordSyncedPose();
        Costs?.Lap(2);

        _contacts.FindNew(_colliders);
        foreach (var body in _bodies) body.RememberContactPose();
        Costs?.Lap(3);
        _contacts.Deliver(_world);
        Costs?.Lap(4);
    }

    /// <summary>Static colliders follow their transforms, and any collider whose scale changed gets a new shape.</summary>
    private void ReadStaticColliders()
    {
        foreach (var collider in _colliders) ReadTransform(collider);
    }

    /// <summary>Orders the bodies by depth again after bodies came or went or anything changed parent.</summary>
    private void SortBodiesParentsFirst()
    {
        if (!_bodiesChanged && _sortedAtParentChanges == Transform.ParentChanges) return;
        _bodiesChanged = false;
        _sortedAtParentChanges = Transform.ParentChanges;
        foreach (var body in _bodies)
        {
            var depth = 0;
            for (var t = body.Transform.Parent; t is not null; t = t.Parent) depth++;
            body.HierarchyDepth = depth;
        }
        // Insertion sort: stable, and the order hardly changes between steps.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var j = i - 1;
            for (; j >= 0 && _bodies[j].HierarchyDepth > body.HierarchyDepth; j--) _bodies[j + 1] = _bodies[j];
            _bodies[j + 1] = body;
        }
    }
}
