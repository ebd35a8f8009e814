namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>Makes the joints that are missing (new, changed, or lost with a removed body) and regroups the joined bodies.</summary>
    private void RebuildJoints()
    {
        _jointsDirty = false;
        foreach (var joint in _joints)
        {
            if (joint.IsBuilt) continue;
            joint.Release(_jitter);
            var own = joint.GetComponent<Rigidbody>();
            if (own?.PhysicsBody is not { } ownBody)
            {
                ReportJointProblem(joint, $"The joint on '{joint.Name}' needs an enabled Rigidbody on the same object.");
                continue;
            }
            var connected = joint.ConnectedBody;
            if (connected is not null && ReferenceEquals(connected, own))
            {
                ReportJointProblem(joint, $"The joint on '{joint.Name}' is connected to its own body.");
                continue;
            }
            var otherBody = connected is null ? _jitter.NullBody : connected.PhysicsBody;
            if (otherBody is null) continue; // waits for the connected body to be enabled
            joint.Build(_jitter, ownBody, otherBody);
            joint.ProblemReported = false;
        }
        GroupJoinedBodies();
    }

    private void ReportJointProblem(CharacterJoint joint, string message)
    {
        if (joint.ProblemReported) return;
        joint.ProblemReported = true;
        _world.ReportCallbackError(new InvalidOperationException(message), "the physics joints");
    }

    /// <summary>
    /// Bodies joined directly or through other joints share a group and never collide. A group is
    /// named by the first-added of its bodies, so that it keeps its name while bodies elsewhere come
    /// and go (a ball thrown, a ball gone).
    /// </summary>
    private void GroupJoinedBodies()
    {
        var count = _bodies.Count;
        if (_groupParents.Length < count)
        {
            _groupParents = new int[Math.Max(count, _groupParents.Length * 2)];
            _groupNames = new int[_groupParents.Length];
        }
        for (var i = 0; i < count; i++)
        {
            _groupParents[i] = i;
            _groupNames[i] = 0;
            _bodies[i].SimulationIndex = i;
        }
        foreach (var joint in _joints)
        {
            if (!joint.IsBuilt || joint.ConnectedBody is not { } connected || joint.GetComponent<Rigidbody>() is not { } own) continue;
            if (!ReferenceEquals(own.Simulation, this) || !ReferenceEquals(connected.Simulation, this)) continue;
            _groupParents[Root(_groupParents, own.SimulationIndex)] = Root(_groupParents, connected.SimulationIndex);
            _groupNames[own.SimulationIndex] = _groupNames[connected.SimulationIndex] = -1;
        }
        for (var i = 0; i < count; i++)
        {
            if (_groupNames[i] == 0) continue;
            ref var name = ref _groupNames[Root(_groupParents, i)];
            var id = _bodies[i].SimulationId;
            if (name <= 0 || id < name) name = id;
        }
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            var group = _groupNames[i] == 0 ? 0 : _groupNames[Root(_groupParents, i)];
            if (body.JointGroup == group) continue;
            body.JointGroup = group;
            // The broadphase kept or left out this body's pairs by its old group (none, while it was new).
            // A pair of two regrouped bodies is settled by the second one's gathering, under both new groups.
            RegatherPairs(body.PhysicsBody!);
        }
    }

    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }
}
