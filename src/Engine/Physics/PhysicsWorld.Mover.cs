using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The character mover: sweep a slightly thinner capsule along the move, stop short of the first
/// solid collider, slide the rest of the move along its surface, then push the full capsule out of
/// anything it still overlaps.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;
    private const int MaxPushOuts = 3;
    private const float GroundNormal = 0.7f;

    private readonly DynamicTree.SweepCastFilterPre _sweepCandidate;
    private readonly DynamicTree.SweepCastFilterPost _sweepHit;
    private CharacterController? _mover;

    public CollisionFlags MoveCharacter(CharacterController mover, Vec3 displacement)
    {
        ReadStaticProxies();
        _mover = mover;
        try
        {
            var transform = mover.Transform;
            var (radius, halfLength) = mover.CapsuleSize(mover.ShapeScale);
            var skin = MathF.Min(mover.SkinWidth, radius * 0.5f);
            var offset = mover.Center * mover.ShapeScale;
            var centre = transform.Position + offset;
            var flags = CollisionFlags.None;
            var remaining = displacement;
            for (var slide = 0; slide < MaxSlides && remaining.LengthSquared() > 1e-12f; slide++)
            {
                if (!Sweep(radius - skin, halfLength, centre, remaining, out var normal, out var fraction))
                {
                    centre += remaining;
                    break;
                }
                var length = remaining.Length();
                var along = remaining / length;
                var travel = MathF.Max(0f, fraction * length - skin);
                centre += along * travel;
                remaining -= along * travel;
                flags |= Side(normal);
                var into = Vec3.Dot(remaining, normal);
                if (into < 0f) remaining -= normal * into;
            }
            centre = PushOut(mover, centre - offset, ref flags) + offset;
            transform.Position = centre - offset;
            PlaceProxy(mover);
            return flags;
        }
        finally
        {
            _mover = null;
        }
    }

    /// <summary>The first solid hit along the move: how far (0 … 1 of it) and the surface normal facing the mover.</summary>
    private bool Sweep(float radius, float halfLength, Vec3 centre, Vec3 move, out Vec3 normal, out float fraction)
    {
        var hit = _jitter.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, centre.ToJitter(), move.ToJitter(), 1f,
            _sweepCandidate, _sweepHit, out _, out _, out _, out var toward, out fraction);
        normal = -toward.ToEngine();
        return hit;
    }

    private Vec3 PushOut(CharacterController mover, Vec3 position, ref CollisionFlags flags)
    {
        var shape = mover.Shape!;
        for (var pass = 0; pass < MaxPushOuts; pass++)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, position.ToJitter(), out var box);
            _candidates.Clear();
            _jitter.DynamicTree.Query(_candidates, box);
            var pushed = false;
            foreach (var proxy in _candidates)
            {
                if (ColliderOf(proxy) is not { } other || !Blocks(other)) continue;
                var body = other.SimulatedBody!;
                if (!NarrowPhase.Collision(shape, other.Shape!, JQuaternion.Identity, body.Orientation, position.ToJitter(), body.Position, out _, out _, out var toward, out var depth))
                    continue;
                var normal = -toward.ToEngine();
                flags |= Side(normal);
                if (depth <= 1e-4f) continue;
                position += normal * depth;
                pushed = true;
            }
            _candidates.Clear();
            if (!pushed) break;
        }
        return position;
    }

    private bool Blocks(Collider other) => !other.IsTrigger && !ReferenceEquals(other, _mover) && !PairRules.NeverTouch(other, _mover!);

    private bool AcceptSweepCandidate(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } other && Blocks(other);

    // Shapes the thinner capsule already overlaps are left to the push-out.
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => OutsideHit(result.Lambda, result.Normal);

    private static CollisionFlags Side(Vec3 normal) =>
        normal.Y > GroundNormal ? CollisionFlags.Below : normal.Y < -GroundNormal ? CollisionFlags.Above : CollisionFlags.Sides;
}
