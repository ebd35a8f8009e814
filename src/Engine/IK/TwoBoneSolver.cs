using Engine.Scene;

namespace Engine.IK;

/// <summary>
/// Solves a root → mid → end chain exactly by the law of cosines, in three turns: the mid joint bends
/// about its present hinge until the chain spans the distance to the target (fully stretched when
/// the target is out of reach), the root swings the end onto the line to the target, and the root
/// twists about that line to put the mid joint on the bend hint's side. Bending about the present
/// hinge keeps an animated knee or elbow bending the way it was built to.
/// </summary>
internal static class TwoBoneSolver
{
    public static void Solve(Transform root, Transform mid, Transform end, Vec3 target, Vec3? hint)
    {
        var a = root.Position;
        var upper = mid.Position - a;
        var lower = end.Position - mid.Position;
        var upperLength = upper.Length();
        var lowerLength = lower.Length();
        if (upperLength < IKMath.Epsilon || lowerLength < IKMath.Epsilon) return;

        var toTarget = target - a;
        var distance = Math.Clamp(toTarget.Length(), MathF.Abs(upperLength - lowerLength), upperLength + lowerLength);
        var cosine = (upperLength * upperLength + lowerLength * lowerLength - distance * distance) / (2f * upperLength * lowerLength);
        var wanted = MathF.Acos(Math.Clamp(cosine, -1f, 1f));
        var hinge = Vec3.Cross(-upper, lower);
        if (hinge.LengthSquared() < IKMath.Epsilon * IKMath.Epsilon) hinge = StraightLimbHinge(mid, upper);
        mid.Rotation = Quat.CreateFromAxisAngle(Vec3.Normalize(hinge), wanted - IKMath.Angle(-upper, lower)) * mid.Rotation;

        if (toTarget.LengthSquared() < IKMath.Epsilon * IKMath.Epsilon) return;
        root.Rotation = IKMath.FromTo(end.Position - a, toTarget) * root.Rotation;
        if (hint is { } h) root.Rotation = IKMath.Twist(Vec3.Normalize(toTarget), mid.Position - a, h - a) * root.Rotation;
    }

    /// <summary>A straight limb has no hinge of its own: it bends about the mid bone's right axis (a bend hint then picks the side).</summary>
    private static Vec3 StraightLimbHinge(Transform mid, Vec3 upper)
    {
        var right = mid.Right;
        return Vec3.Cross(upper, right).LengthSquared() > IKMath.Epsilon ? right : IKMath.Perpendicular(upper);
    }
}
