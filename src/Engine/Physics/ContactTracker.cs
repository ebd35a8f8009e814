using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Finds the collider pairs that started touching in a physics step and delivers them: trigger-enter
/// when either is a trigger, collision-enter otherwise, to both objects. Two solid colliders without
/// a rigid body on either side are scenery meeting scenery (a wall on the floor, a character's capsule
/// on the ground) and make no collision. Every pair is reported once
/// until it separates; new pairs go out ordered by the colliders' enable order, the earlier-enabled
/// collider's object first. Pairs where neither collider moved keep their state untested.
/// A collider that moved further than half its own width in one step also meets what lay on its
/// straight way there: a ball moved by code a long way per step (a slow frame, a fast throw) still
/// enters the opponent it passed through, though the two never overlap at a step's end.
/// </summary>
internal sealed class ContactTracker
{
    // A pair that touched stays touching until this far apart, so resting contacts do not flicker.
    private const float SeparationMargin = 0.02f;

    private readonly List<NewContact> _new = [];
    private readonly Collision _forFirst = new();
    private readonly Collision _forSecond = new();
    private HashSet<long> _touching = [];
    private HashSet<long> _stillTouching = [];
    private Entry[] _entries = [];
    private int[] _byMinX = [];
    private int _sortedCount;
    private bool _collidersChanged;

    public void CollidersChanged() => _collidersChanged = true;

    /// <summary>
    /// A kinematic body that moved in the last pass overlaps a sleeping dynamic one, which the
    /// library's next step must see to wake it.
    /// </summary>
    public bool SleeperDisturbed { get; private set; }

    public void FindNew(List<Collider> colliders)
    {
        var count = colliders.Count;
        if (_collidersChanged || _sortedCount != count) Resize(count);
        for (var i = 0; i < count; i++) Measure(colliders[i], i);
        SortByMinX();

        SleeperDisturbed = false;
        for (var a = 0; a < count; a++)
        {
            var i = _byMinX[a];
            ref var first = ref _entries[i];
            for (var b = a + 1; b < count; b++)
            {
                var j = _byMinX[b];
                ref var second = ref _entries[j];
                if (second.Box.Min.X > first.Box.Max.X) break;
                if (second.Box.Min.Y > first.Box.Max.Y || second.Box.Max.Y < first.Box.Min.Y
                    || second.Box.Min.Z > first.Box.Max.Z || second.Box.Max.Z < first.Box.Min.Z) continue;
                if ((first.Sleeping && second.Pushing) || (second.Sleeping && first.Pushing)) SleeperDisturbed = true;
                var eitherMoved = first.Moved || second.Moved;
                // The commonest overlaps, settled from what was read in one pass over the colliders:
                // scenery on scenery, and moving parts of one body or one ragdoll.
                if (first.Scenery && second.Scenery) continue;
                if (eitherMoved && first.Body != 0 && (first.Body == second.Body || (first.Group != 0 && first.Group == second.Group))) continue;
                Consider(colliders[i], colliders[j], eitherMoved, first.Sweep, second.Sweep);
            }
        }

        (_touching, _stillTouching) = (_stillTouching, _touching);
        _stillTouching.Clear();
        foreach (var collider in colliders)
        {
            collider.Moved = false;
            collider.ContactPosition = collider.SimulatedBody!.Position.ToEngine();
        }
    }

    public void Deliver(Scene.World world)
    {
        if (_new.Count == 0) return;
        _new.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var contact in _new)
        {
            var (first, second) = (contact.First, contact.Second);
            if (!contact.StillRegistered) continue;
            if (first.IsTrigger || second.IsTrigger)
            {
                world.SendTriggerEnter(first.GameObject, second);
                if (contact.StillRegistered) world.SendTriggerEnter(second.GameObject, first);
                continue;
            }
            var (point, normal) = ContactPoint(first, second);
            var relative = VelocityOf(first) - VelocityOf(second);
            world.SendCollisionEnter(first.GameObject, _forFirst.Set(second, point, -normal, relative));
            if (contact.StillRegistered) world.SendCollisionEnter(second.GameObject, _forSecond.Set(first, point, normal, -relative));
        }
        _new.Clear();
    }

    private void Consider(Collider x, Collider y, bool eitherMoved, Vec3 sweepX, Vec3 sweepY)
    {
        if (x.Owner is null && y.Owner is null && !x.IsTrigger && !y.IsTrigger) return;
        var (first, second) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        var (sweepFirst, sweepSecond) = x.PhysicsId < y.PhysicsId ? (sweepX, sweepY) : (sweepY, sweepX);
        var key = ((long)first.PhysicsId << 32) | (uint)second.PhysicsId;
        if (!eitherMoved)
        {
            if (_touching.Contains(key)) _stillTouching.Add(key);
            return;
        }
        // Most overlapping boxes are parts of one character: ruled out before the look-up.
        if (PairRules.NeverTouch(first, second)) return;
        var wasTouching = _touching.Contains(key);
        var touch = Touch(first, second, wasTouching, sweepFirst, sweepSecond);
        if (touch == Meeting.Apart) return;
        // A pair that only met on the way is apart again at the step's end: its next meeting is a new one.
        if (touch == Meeting.Touching) _stillTouching.Add(key);
        if (!wasTouching) _new.Add(new NewContact(key, first, second));
    }

    private static Meeting Touch(Collider a, Collider b, bool wasTouching, Vec3 sweepA, Vec3 sweepB)
    {
        var (bodyA, bodyB) = (a.SimulatedBody!, b.SimulatedBody!);
        if (NarrowPhase.Overlap(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position)) return Meeting.Touching;
        if (wasTouching)
        {
            return NarrowPhase.Distance(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position, out _, out _, out _, out var distance)
                && distance < SeparationMargin ? Meeting.Touching : Meeting.Apart;
        }
        if (sweepA == Vec3.Zero && sweepB == Vec3.Zero) return Meeting.Apart;
        // Only a meeting between two places apart counts: a collider let go inside another and moved off never met it.
        var (fromA, fromB) = (bodyA.Position - sweepA.ToJitter(), bodyB.Position - sweepB.ToJitter());
        return NarrowPhase.Sweep(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, fromA, fromB, sweepA.ToJitter(), sweepB.ToJitter(), out _, out _, out _, out var along)
            && along is > 0f and <= 1f ? Meeting.OnTheWay : Meeting.Apart;
    }

    /// <summary>Where two touching colliders meet, and the direction from the first toward the second.</summary>
    private static (Vec3 Point, Vec3 Normal) ContactPoint(Collider a, Collider b)
    {
        var (bodyA, bodyB) = (a.SimulatedBody!, b.SimulatedBody!);
        if (NarrowPhase.Collision(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position, out var pointA, out var pointB, out var normal, out _))
            return (((pointA + pointB) * 0.5f).ToEngine(), normal.ToEngine());
        // Touching within the margin only: take the line between the bodies.
        var (from, to) = (bodyA.Position.ToEngine(), bodyB.Position.ToEngine());
        return ((from + to) * 0.5f, to != from ? Vec3.Normalize(to - from) : Vec3.UnitY);
    }

    private static Vec3 VelocityOf(Collider collider) => collider.Owner?.VelocityBeforeStep ?? Vec3.Zero;

    private void Measure(Collider collider, int index)
    {
        var body = collider.SimulatedBody!;
        ref var entry = ref _entries[index];
        // The library keeps every shape's box up to date with its body (the step, a move, a new shape).
        entry.Box = collider.Shape!.WorldBoundingBox;
        var moved = collider.Moved;
        var owner = collider.Owner;
        if (owner is not null)
            moved |= body.Position.ToEngine() != owner.LastContactPosition || body.Orientation.ToEngine() != owner.LastContactRotation;
        entry.Moved = moved;
        var motion = owner is null ? MotionType.Static : body.MotionType;
        entry.Sleeping = motion == MotionType.Dynamic && !body.IsActive;
        entry.Pushing = moved && motion == MotionType.Kinematic;
        entry.Scenery = owner is null && !collider.IsTrigger;
        entry.Body = owner?.SimulationId ?? 0;
        entry.Group = owner?.JointGroup ?? 0;
        entry.Sweep = moved ? LongMove(collider, ref entry.Box) : Vec3.Zero;
    }

    /// <summary>The move since the last pass when it is long enough to step over something, with the box grown over the whole way; zero otherwise.</summary>
    private static Vec3 LongMove(Collider collider, ref JBoundingBox box)
    {
        var move = collider.SimulatedBody!.Position.ToEngine() - collider.ContactPosition;
        var size = (box.Max - box.Min).ToEngine();
        var halfWidth = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        // A collider that has not been through a pass yet has no position to come from (NaN fails the test).
        if (!(move.LengthSquared() > halfWidth * halfWidth)) return Vec3.Zero;
        var back = move.ToJitter();
        box = new JBoundingBox(JVector.Min(box.Min, box.Min - back), JVector.Max(box.Max, box.Max - back));
        return move;
    }

    private void Resize(int count)
    {
        _collidersChanged = false;
        if (_entries.Length < count)
        {
            Array.Resize(ref _entries, Math.Max(count, _entries.Length * 2));
            Array.Resize(ref _byMinX, _entries.Length);
        }
        // Colliders come and go with every ball thrown: the arrays only ever grow.
        _sortedCount = count;
        for (var i = 0; i < count; i++) _byMinX[i] = i;
    }

    private void SortByMinX()
    {
        for (var i = 1; i < _sortedCount; i++)
        {
            var index = _byMinX[i];
            var key = _entries[index].Box.Min.X;
            var j = i - 1;
            for (; j >= 0 && _entries[_byMinX[j]].Box.Min.X > key; j--) _byMinX[j + 1] = _byMinX[j];
            _byMinX[j + 1] = index;
        }
    }

    /// <summary>What one pass reads of a collider, side by side with the others for the pair loop.</summary>
    private struct Entry
    {
        public JBoundingBox Box;
        public Vec3 Sweep;
        public int Body;
        public int Group;
        public bool Moved;
        public bool Sleeping;
        public bool Pushing;
        public bool Scenery;
    }

    private enum Meeting
    {
        Apart,
        Touching,
        OnTheWay,
    }

    private readonly record struct NewContact(long Key, Collider First, Collider Second)
    {
        /// <summary>False once a callback has disabled either collider.</summary>
        public bool StillRegistered => First.PhysicsId == (int)(Key >> 32) && Second.PhysicsId == (int)Key;
    }
}
