using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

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
    // A capsule this close above a surface stands on it, as the library's own test also reports.
    private const float RestingGap = 1e-4f;
    // Ten times the distance within which the library's sweep reports a touch.
    private const float ClearWayMargin = 1e-3f;

    private readonly DynamicTree.SweepCastFilterPre _sweepCandidate;
    private readonly DynamicTree.SweepCastFilterPost _sweepHit;
    private readonly List<Collider> _blocking = [];
    private CharacterController? _mover;

    public CollisionFlags MoveCharacter(CharacterController mover, Vec3 displacement)
    {
        ReadStaticProxies();
        _mover = mover;
        try
        {
            var transform = mover.Transform;
            var shape = mover.Shape!;
            var (radius, halfLength) = mover.CapsuleSize(mover.ShapeScale);
            var skin = MathF.Min(mover.SkinWidth, radius * 0.5f);
            var offset = mover.Center * mover.ShapeScale;
            var centre = transform.Position + offset;
            var flags = CollisionFlags.None;
            var remaining = displacement;
            // Most moves pass nothing solid: what blocks near the whole move is gathered once, and when none of
            // it comes near the thinner capsule's way, no sweep can stop the move and the push-out at its end
            // looks only at what was gathered.
            var end = centre + displacement;
            shape.CalculateBoundingBox(JQuaternion.Identity, (centre - offset).ToJitter(), out var from);
            shape.CalculateBoundingBox(JQuaternion.Identity, (end - offset).ToJitter(), out var to);
            GatherBlocking(JBoundingBox.CreateMerged(from, to));
            var gathered = WayIsClear(centre, end, radius - skin, halfLength);
            if (gathered)
            {
                if (remaining.LengthSquared() > 1e-12f) centre = end;
            }
            else
            {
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
            }
            centre = PushOut(shape, centre - offset, new Vec3(0f, -halfLength, 0f) + offset, radius, gathered, ref flags) + offset;
            transform.Position = centre - offset;
            PlaceProxy(mover);
            return flags;
        }
        finally
        {
            _mover = null;
            _blocking.Clear();
        }
    }

    /// <summary>The solid colliders whose bounds meet <paramref name="box"/>, in the broadphase's order.</summary>
    private void GatherBlocking(in JBoundingBox box)
    {
        _blocking.Clear();
        var sink = new BlockingSink(this);
        _jitter.DynamicTree.Query(ref sink, box);
    }

    /// <summary>
    /// True when nothing gathered comes within <see cref="ClearWayMargin"/> of the box around the thinner
    /// capsule's whole way: then the sweep, which reports hits only closer than that, finds nothing.
    /// </summary>
    private bool WayIsClear(Vec3 centre, Vec3 end, float radius, float halfLength)
    {
        var reach = new Vec3(radius, halfLength + radius, radius) + new Vec3(ClearWayMargin);
        var way = new JBoundingBox((Vec3.Min(centre, end) - reach).ToJitter(), (Vec3.Max(centre, end) + reach).ToJitter());
        foreach (var other in _blocking)
            if (!JBoundingBox.Disjoint(other.Shape!.WorldBoundingBox, way)) return false;
        return true;
    }

    /// <summary>The first solid hit along the move: how far (0 … 1 of it) and the surface normal facing the mover.</summary>
    private bool Sweep(float radius, float halfLength, Vec3 centre, Vec3 move, out Vec3 normal, out float fraction)
    {
        var hit = _jitter.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, centre.ToJitter(), move.ToJitter(), 1f,
            _sweepCandidate, _sweepHit, out _, out _, out _, out var toward, out fraction);
        normal = -toward.ToEngine();
        return hit;
    }

    /// <param name="foot">Where the centre of the capsule's lower sphere is, from <paramref name="position"/>.</param>
    /// <param name="gathered">The colliders that block around <paramref name="position"/> are gathered already.</param>
    private Vec3 PushOut(RigidBodyShape shape, Vec3 position, Vec3 foot, float radius, bool gathered, ref CollisionFlags flags)
    {
        for (var pass = 0; pass < MaxPushOuts; pass++)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, position.ToJitter(), out var box);
            if (pass > 0 || !gathered) GatherBlocking(box);
            var pushed = false;
            foreach (var other in _blocking)
            {
                if (JBoundingBox.Disjoint(other.Shape!.WorldBoundingBox, box)) continue;
                var body = other.SimulatedBody!;
                Vec3 normal;
                float depth;
                if (OnBoxTop(other, body, position + foot, radius, out var onTop))
                {
                    if (onTop is not { } sinking) continue;
                    (normal, depth) = (Vec3.UnitY, sinking);
                }
                else if (NarrowPhase.Collision(shape, other.Shape!, JQuaternion.Identity, body.Orientation, position.ToJitter(), body.Position, out _, out _, out var toward, out depth))
                {
                    normal = -toward.ToEngine();
                }
                else
                {
                    continue;
                }
                flags |= Side(normal);
                if (depth <= 1e-4f) continue;
                position += normal * depth;
                pushed = true;
            }
            if (!pushed) break;
        }
        return position;
    }

    /// <summary>
    /// The commonest case, worked out exactly: the capsule's lower sphere stands over the top face of a box
    /// that is not turned (a floor). The library's general test is iterative and slowest for just this,
    /// a capsule resting on the floor. Gives false when the case is another; otherwise
    /// <paramref name="depth"/> is how far the sphere sinks into the top (negative: the gap under it, for
    /// a sphere resting within <see cref="RestingGap"/>), or null when it is clear above.
    /// </summary>
    private static bool OnBoxTop(Collider other, JitterBody body, Vec3 footCentre, float radius, out float? depth)
    {
        depth = null;
        var turn = body.Orientation;
        if (other is not BoxCollider || turn.W != 1f || turn.X != 0f || turn.Y != 0f || turn.Z != 0f) return false;
        other.Shape!.CalculateBoundingBox(turn, body.Position, out var box);
        if (footCentre.Y < box.Max.Y || footCentre.X <= box.Min.X || footCentre.X >= box.Max.X || footCentre.Z <= box.Min.Z || footCentre.Z >= box.Max.Z)
            return false;
        var sinking = radius - (footCentre.Y - box.Max.Y);
        if (sinking > -RestingGap) depth = sinking;
        return true;
    }

    private bool Blocks(Collider other) => !other.IsTrigger && !ReferenceEquals(other, _mover) && !PairRules.NeverTouch(other, _mover!);

    private bool AcceptSweepCandidate(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } other && Blocks(other);

    // Shapes the thinner capsule already overlaps are left to the push-out.
    private static bool AcceptSweepHit(DynamicTree.SweepCastResult result) => OutsideHit(result.Lambda, result.Normal);

    private static CollisionFlags Side(Vec3 normal) =>
        normal.Y > GroundNormal ? CollisionFlags.Below : normal.Y < -GroundNormal ? CollisionFlags.Above : CollisionFlags.Sides;

    /// <summary>Takes the colliders that block the mover straight from the broadphase's walk.</summary>
    private readonly struct BlockingSink(PhysicsWorld simulation) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (simulation.ColliderOf(proxy) is { } other && simulation.Blocks(other)) simulation._blocking.Add(other);
        }
    }
}
