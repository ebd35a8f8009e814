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

    /// <summary>Bodies joined directly or through other joints share a group and never collide.</summary>
    private void GroupJoinedBodies()
    {
        var parent = new int[_bodies.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        var joined = new bool[_bodies.Count];
        foreach (var joint in _joints)
        {
            if (!joint.IsBuilt || joint.ConnectedBody is not { } connected) continue;
            var a = _bodies.IndexOf(joint.GetComponent<Rigidbody>()!);
            var b = _bodies.IndexOf(connected);
            if (a < 0 || b < 0) continue;
            parent[Root(parent, a)] = Root(parent, b);
            joined[a] = joined[b] = true;
        }
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].JointGroup = joined[i] ? Root(parent, i) + 1 : 0;
        // The broadphase left out pairs by the old groups: it gathers them again by the new ones.
        _jitter.DynamicTree.Filter = _keepPair;
    }

    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }
}
