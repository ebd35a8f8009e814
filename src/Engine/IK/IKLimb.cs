using Engine.Scene;

namespace Engine.IK;

/// <summary>
/// A limb chain bent every frame, after animation, so that its end reaches toward <see cref="Target"/>:
/// a reachable target is reached, an unreachable one is pointed at with the limb fully stretched.
/// The chain is two bones (root, mid, end: solved exactly) or three (four joints: solved by a few
/// reaching iterations). Without joints set, the limb's own transform is the end, its parent the mid
/// joint and its grandparent the root. A <see cref="BendHint"/> picks the side the mid joint bends
/// toward; a <see cref="LookAt"/> on the target turns the end bone afterwards. A limb whose target or
/// bones are gone rests.
/// </summary>
public sealed class IKLimb : Behaviour
{
    private Transform[] _joints = [];
    private int _iterations = 32;

    /// <summary>The joints from the root to the end; empty for the own transform and its two parents.</summary>
    public IReadOnlyList<Transform> Joints => _joints;

    public Transform? Target { get; set; }

    /// <summary>A point on the side the limb should bend toward (a knee or elbow target).</summary>
    public Transform? BendHint { get; set; }

    public BodyPart Type { get; set; }

    /// <summary>Most reaching iterations per frame for a three-bone chain; it stops early once the end is there.</summary>
    public int Iterations
    {
        get => _iterations;
        set => _iterations = value is >= 1 and <= 200 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A limb reaches in 1 … 200 iterations.");
    }

    /// <summary>Sets the chain: three joints (two bones) or four (three bones), each below the one before it.</summary>
    public void SetJoints(params Transform[] joints)
    {
        ArgumentNullException.ThrowIfNull(joints);
        if (joints.Length is not (3 or FabrikSolver.JointCount))
            throw new ArgumentException($"A limb chain has 3 or 4 joints (two or three bones), not {joints.Length}.", nameof(joints));
        for (var i = 0; i < joints.Length; i++)
        {
            if (!IsAlive(joints[i])) throw new ArgumentException($"Joint {i} of the limb '{Name}' is missing or destroyed.", nameof(joints));
            if (i > 0 && !IsBelow(joints[i], joints[i - 1]))
                throw new ArgumentException($"Joint '{joints[i].Name}' of the limb '{Name}' is not below '{joints[i - 1].Name}': a chain runs down the hierarchy.", nameof(joints));
        }
        _joints = [.. joints];
    }

    protected override void OnEnable() => IKSystem.For(GameObject.World).Add(this);

    protected override void OnDisable() => GameObject.World.GetSystem<IKSystem>()?.Remove(this);

    internal void Solve()
    {
        if (!IsAlive(Target)) return;
        var hint = IsAlive(BendHint) ? BendHint.Position : (Vec3?)null;
        Transform end;
        if (_joints.Length == FabrikSolver.JointCount)
        {
            if (!AllAlive(_joints)) return;
            FabrikSolver.Solve(_joints, Target.Position, hint, _iterations);
            end = _joints[^1];
        }
        else
        {
            end = _joints.Length == 0 ? Transform : _joints[2];
            var mid = _joints.Length == 0 ? end.Parent : _joints[1];
            var root = _joints.Length == 0 ? mid?.Parent : _joints[0];
            if (!IsAlive(root) || !IsAlive(mid) || !IsAlive(end)) return;
            TwoBoneSolver.Solve(root, mid, end, Target.Position, hint);
        }
        if (Target.GetComponent<LookAt>() is { IsActiveAndEnabled: true } lookAt) lookAt.Turn(end);
    }

    private static bool IsBelow(Transform child, Transform ancestor)
    {
        for (var t = child.Parent; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    private static bool AllAlive(Transform[] joints)
    {
        foreach (var joint in joints)
            if (!IsAlive(joint)) return false;
        return true;
    }
}
