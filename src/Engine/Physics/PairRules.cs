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

    /// <summary>True when <paramref name="node"/> is <paramref name="ancestor"/> or lies below it.</summary>
    private static bool IsWithin(Transform node, Transform ancestor)
    {
        for (var t = node; t is not null; t = t.Parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }
}
