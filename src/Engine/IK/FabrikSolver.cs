using Engine.Scene;

namespace Engine.IK;

/// <summary>
/// Solves a chain of three bones (four joints) by forward-and-backward reaching: the joint positions
/// are pulled alternately from the target and from the root until the end is within a small
/// tolerance, then each bone is turned, root first, onto its new direction. Before reaching, the
/// chain is twisted about the root-to-target line toward the bend hint, and a straight chain is bent
/// a little, since reaching never leaves the line a straight chain lies on.
/// </summary>
internal static class FabrikSolver
{
    public const int JointCount = 4;

    public static void Solve(Transform[] joints, Vec3 target, Vec3? hint, int iterations)
    {
        Span<Vec3> p = stackalloc Vec3[JointCount];
        Span<float> length = stackalloc float[JointCount - 1];
        var total = 0f;
        for (var i = 0; i < JointCount; i++) p[i] = joints[i].Position;
        for (var i = 0; i < JointCount - 1; i++)
        {
            length[i] = Vec3.Distance(p[i], p[i + 1]);
            if (length[i] < IKMath.Epsilon) return;
            total += length[i];
        }

        var root = p[0];
        var toTarget = target - root;
        if (toTarget.LengthSquared() < IKMath.Epsilon * IKMath.Epsilon) return;
        var axis = Vec3.Normalize(toTarget);
        if (toTarget.Length() >= total)
        {
            for (var i = 0; i < JointCount - 1; i++) p[i + 1] = p[i] + axis * length[i];
        }
        else
        {
            PrepareBend(p, axis, hint, total);
            Reach(p, length, target, iterations, tolerance: total * 1e-5f);
        }

        for (var i = 0; i < JointCount - 1; i++)
            joints[i].Rotation = IKMath.FromTo(joints[i + 1].Position - joints[i].Position, p[i + 1] - p[i]) * joints[i].Rotation;
    }

    private static void PrepareBend(Span<Vec3> p, Vec3 axis, Vec3? hint, float total)
    {
        var root = p[0];
        var middle = (p[1] + p[2]) * 0.5f - root;
        if (hint is { } h)
        {
            var twist = IKMath.Twist(axis, middle, h - root);
            for (var i = 1; i < JointCount; i++) p[i] = root + Vec3.Transform(p[i] - root, twist);
            middle = Vec3.Transform(middle, twist);
        }

        var span = p[JointCount - 1] - root;
        var line = span.LengthSquared() < IKMath.Epsilon * IKMath.Epsilon ? axis : Vec3.Normalize(span);
        var offLine = middle - line * Vec3.Dot(middle, line);
        if (offLine.Length() > total * 1e-3f) return;
        var side = hint is { } toward ? toward - root - line * Vec3.Dot(toward - root, line) : Vec3.Zero;
        side = side.LengthSquared() < IKMath.Epsilon ? IKMath.Perpendicular(line) : Vec3.Normalize(side);
        p[1] += side * total * 0.05f;
        p[2] += side * total * 0.05f;
    }

    private static void Reach(Span<Vec3> p, ReadOnlySpan<float> length, Vec3 target, int iterations, float tolerance)
    {
        var root = p[0];
        var last = JointCount - 1;
        for (var iteration = 0; iteration < iterations && Vec3.Distance(p[last], target) > tolerance; iteration++)
        {
            p[last] = target;
            for (var i = last - 1; i >= 0; i--) p[i] = p[i + 1] + Direction(p[i] - p[i + 1]) * length[i];
            p[0] = root;
            for (var i = 1; i <= last; i++) p[i] = p[i - 1] + Direction(p[i] - p[i - 1]) * length[i - 1];
        }
    }

    private static Vec3 Direction(Vec3 v) => v.LengthSquared() < IKMath.Epsilon * IKMath.Epsilon ? Vec3.UnitY : Vec3.Normalize(v);
}
