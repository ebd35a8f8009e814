using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Finds the collider pairs that started touching in a physics step and delivers them: trigger-enter
/// when either is a trigger, collision-enter otherwise, to both objects. Two solid colliders without
/// a rigid body on either side are scenery meeting scenery (a wall on the floor, a character's capsule
/// on the ground) and make no collision. Every pair is reported once
/// until it separates; new pairs go out ordered by the colliders' enable order, the earlier-enabled
/// collider's object first. Pairs where neither collider moved keep their state untested.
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
    private JBoundingBox[] _boxes = [];
    private bool[] _moved = [];
    private int[] _byMinX = [];
    private bool _collidersChanged;

    public void CollidersChanged() => _collidersChanged = true;

    public void FindNew(List<Collider> colliders)
    {
        var count = colliders.Count;
        if (_collidersChanged || _byMinX.Length != count) Resize(count);
        for (var i = 0; i < count; i++) Measure(colliders[i], i);
        SortByMinX();

        for (var a = 0; a < count; a++)
        {
            var i = _byMinX[a];
            ref var box = ref _boxes[i];
            for (var b = a + 1; b < count; b++)
            {
                var j = _byMinX[b];
                ref var other = ref _boxes[j];
                if (other.Min.X > box.Max.X) break;
                if (other.Min.Y > box.Max.Y || other.Max.Y < box.Min.Y || other.Min.Z > box.Max.Z || other.Max.Z < box.Min.Z) continue;
                Consider(colliders[i], colliders[j], _moved[i] || _moved[j]);
            }
        }

        (_touching, _stillTouching) = (_stillTouching, _touching);
        _stillTouching.Clear();
        foreach (var collider in colliders) collider.Moved = false;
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

    private void Consider(Collider x, Collider y, bool eitherMoved)
    {
        if (x.Owner is null && y.Owner is null && !x.IsTrigger && !y.IsTrigger) return;
        var (first, second) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        var key = ((long)first.PhysicsId << 32) | (uint)second.PhysicsId;
        var wasTouching = _touching.Contains(key);
        if (!eitherMoved)
        {
            if (wasTouching) _stillTouching.Add(key);
            return;
        }
        if (PairRules.NeverTouch(first, second) || !Touch(first, second, wasTouching)) return;
        _stillTouching.Add(key);
        if (!wasTouching) _new.Add(new NewContact(key, first, second));
    }

    private static bool Touch(Collider a, Collider b, bool wasTouching)
    {
        var (bodyA, bodyB) = (a.SimulatedBody!, b.SimulatedBody!);
        if (NarrowPhase.Overlap(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position)) return true;
        return wasTouching
            && NarrowPhase.Distance(a.Shape!, b.Shape!, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position, out _, out _, out _, out var distance)
            && distance < SeparationMargin;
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
        collider.Shape!.CalculateBoundingBox(body.Orientation, body.Position, out _boxes[index]);
        var moved = collider.Moved;
        if (collider.Owner is { } owner)
            moved |= body.Position.ToEngine() != owner.LastContactPosition || body.Orientation.ToEngine() != owner.LastContactRotation;
        _moved[index] = moved;
    }

    private void Resize(int count)
    {
        _collidersChanged = false;
        if (_boxes.Length < count)
        {
            Array.Resize(ref _boxes, Math.Max(count, _boxes.Length * 2));
            Array.Resize(ref _moved, _boxes.Length);
        }
        _byMinX = new int[count];
        for (var i = 0; i < count; i++) _byMinX[i] = i;
    }

    private void SortByMinX()
    {
        for (var i = 1; i < _byMinX.Length; i++)
        {
            var index = _byMinX[i];
            var key = _boxes[index].Min.X;
            var j = i - 1;
            for (; j >= 0 && _boxes[_byMinX[j]].Min.X > key; j--) _byMinX[j + 1] = _byMinX[j];
            _byMinX[j + 1] = index;
        }
    }

    private readonly record struct NewContact(long Key, Collider First, Collider Second)
    {
        /// <summary>False once a callback has disabled either collider.</summary>
        public bool StillRegistered => First.PhysicsId == (int)(Key >> 32) && Second.PhysicsId == (int)Key;
    }
}
