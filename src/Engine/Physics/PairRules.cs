using Engine.Scene;

namespace Engine.Physics;

/// <summary>Which collider pairs never touch, for contacts, the solver and the character mover alike.</summary>
internal static class PairRules
{
    public static bool NeverTouch(Collider a, Collider b)
    {
        var bodyA = a.Owner;
        var bodyB = b.Owner;
        if (bodyA is not null && bodyB is not null)
        {
            if (ReferenceEquals(bodyA, bodyB)) return true;
            if (bodyA.JointGroup != 0 && bodyA.JointGroup == bodyB.JointGroup) return true;
        }
        return IsWithin(a.Transform, b.Transform) || IsWithin(b.Transform, a.Transform);
    }

    /// <summary>
    /// Pairs of <see cref="NeverTouch"/> that stay apart whatever moves, so that the broadphase can
    /// leave them out for good: two bones of one ragdoll, and a ragdoll's bone and the mover of the
    /// character it belongs to (a jointed bone never leaves its character, while a held ball does).
    /// Only the joint groups can change, and the broadphase gathers its pairs again when they do.
    /// Asked of what the physics library's bodies carry: a <see cref="Rigidbody"/>, or the collider
    /// that a static body stands for.
    /// </summary>
    public static bool NeverTouchForGood(object? a, object? b) =>
        (a is Rigidbody { JointGroup: > 0 and var group } && b is Rigidbody { JointGroup: var other } && other == group)
        || IsOwnMover(a, b) || IsOwnMover(b, a);

    private static bool IsOwnMover(object? mover, object? bone) =>
        mover is CharacterController controller && bone is Rigidbody { JointGroup: > 0 } body && IsWithin(body.Transform, controller.Transform);

    /// <summary>True when <paramref name="node"/> is <paramref name="ancestor"/> or lies below it.</summary>
    private static bool IsWithin(Transform node, Transform ancestor)
    {
        for (var t = node; t is not null; t = t.Parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }
}
