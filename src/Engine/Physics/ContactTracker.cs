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
/// collider's object first. Pairs where neither collider moved keep their state untested. Pairs
/// where neither object has a behaviour listening for contacts are not followed at all (nothing would
/// hear of them); a pair that comes to be heard, by a listener added to one side, starts from how
/// it lies then: already touching, it is reported only after it parts and meets again.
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
    // The pairs touching after the last pass, by key, and those found touching in this one.
    private NewContact[] _touching = new NewContact[16];
    private NewContact[] _stillTouching = new NewContact[16];
    private int _touchingCount;
    private int _stillTouchingCount;
    // Keys of pairs the pair rules keep apart, by key, good until colliders, joints or parents change.
    private long[] _neverTouching = new long[64];
    private int _neverTouchingCount;
    private int _neverTouchingAtParentChanges;
    private Entry[] _entries = [];
    private int[] _byMinX = [];
    // Sorted places of the colliders with a listener, with a listener or asleep, with a listener or pushing.
    private int[] _heardAt = [];
    private int[] _heardOrSleepingAt = [];
    private int[] _heardOrPushingAt = [];
    private int _sortedCount;
    private bool _collidersChanged;

    public void CollidersChanged()
    {
        _collidersChanged = true;
        PairRulesChanged();
    }

    /// <summary>Bodies were joined, parted, added or removed: which pairs never touch is worked out again.</summary>
    public void PairRulesChanged() => _neverTouchingCount = 0;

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
        if (_neverTouchingAtParentChanges != Scene.Transform.ParentChanges)
        {
            _neverTouchingAtParentChanges = Scene.Transform.ParentChanges;
            PairRulesChanged();
        }

        _stillTouchingCount = 0;
        KeepUnmovedTouching();
        FindMeetings(colliders, count);

        (_touching, _stillTouching) = (_stillTouching, _touching);
        _touchingCount = _stillTouchingCount;
        SortTouchingByKey();
        for (var i = 0; i < count; i++)
        {
            var collider = colliders[i];
            if (!_entries[i].Moved) continue;
            collider.Moved = false;
            collider.ContactPosition = collider.SimulatedBody!.Position.ToEngine();
        }
    }

    /// <summary>
    /// Goes over the pairs whose boxes overlap and that matter: those with a listener on either side,
    /// and a kinematic body that moved over a sleeping one. Each collider looks only among the later
    /// ones (by their boxes' low x) that could make a pair with it matter.
    /// </summary>
    private void FindMeetings(List<Collider> colliders, int count)
    {
        var (heard, heardOrSleeping, heardOrPushing) = (0, 0, 0);
        for (var place = 0; place < count; place++)
        {
            ref var entry = ref _entries[_byMinX[place]];
            if (entry.Heard) _heardAt[heard++] = place;
            if (entry.Heard || entry.Sleeping) _heardOrSleepingAt[heardOrSleeping++] = place;
            if (entry.Heard || entry.Pushing) _heardOrPushingAt[heardOrPushing++] = place;
        }
        SleeperDisturbed = false;
        var (h, hs, hp) = (0, 0, 0);
        for (var a = 0; a < count; a++)
        {
            while (h < heard && _heardAt[h] <= a) h++;
            while (hs < heardOrSleeping && _heardOrSleepingAt[hs] <= a) hs++;
            while (hp < heardOrPushing && _heardOrPushingAt[hp] <= a) hp++;
            ref var first = ref _entries[_byMinX[a]];
            if (first.Heard)
            {
                for (var b = a + 1; b < count && Meet(colliders, a, b); b++) { }
                continue;
            }
            // Without a listener, a collider matters only with one that has it, or as a mover over a sleeper.
            var (places, from, to) = first.Pushing ? (_heardOrSleepingAt, hs, heardOrSleeping)
                : first.Sleeping ? (_heardOrPushingAt, hp, heardOrPushing)
                : (_heardAt, h, heard);
            for (var k = from; k < to && Meet(colliders, a, places[k]); k++) { }
        }
    }

    /// <summary>Takes in the colliders at sorted places <paramref name="a"/> and <paramref name="b"/>; false once b's box starts past a's, as every later one's does.</summary>
    private bool Meet(List<Collider> colliders, int a, int b)
    {
        var (i, j) = (_byMinX[a], _byMinX[b]);
        ref var first = ref _entries[i];
        ref var second = ref _entries[j];
        if (second.Box.Min.X > first.Box.Max.X) return false;
        if (JBoundingBox.Disjoint(first.Box, second.Box)) return true;
        if ((first.Sleeping && second.Pushing) || (second.Sleeping && first.Pushing)) SleeperDisturbed = true;
        if (!first.Heard && !second.Heard) return true;
        // A pair nobody heard of until now starts from how it lies; other pairs where neither
        // moved were settled before from what they were.
        var firstHeard = !first.HeardBefore && !second.HeardBefore;
        if (!firstHeard && !first.Moved && !second.Moved) return true;
        // The commonest overlaps, settled from what was read in one pass over the colliders:
        // scenery on scenery, and moving parts of one body or one ragdoll.
        if (first.Scenery && second.Scenery) return true;
        if (first.Body != 0 && (first.Body == second.Body || (first.Group != 0 && first.Group == second.Group))) return true;
        Consider(colliders[i], colliders[j], first.Sweep, second.Sweep, firstHeard);
        return true;
    }

    /// <summary>
    /// A touching pair where neither collider moved is still touching while their boxes overlap: it
    /// is not tested again. A pair with a collider gone (disabled, or enabled again as a new one) is over.
    /// </summary>
    private void KeepUnmovedTouching()
    {
        for (var p = 0; p < _touchingCount; p++)
        {
            var pair = _touching[p];
            if (!pair.StillRegistered) continue;
            ref var first = ref _entries[pair.First.ContactIndex];
            ref var second = ref _entries[pair.Second.ContactIndex];
            if (first.Moved || second.Moved || (!first.Heard && !second.Heard)) continue;
            if (JBoundingBox.Disjoint(first.Box, second.Box)) continue;
            AddStillTouching(pair);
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
            var geometry = new ContactGeometry(first, second);
            var relative = VelocityOf(first) - VelocityOf(second);
            world.SendCollisionEnter(first.GameObject, _forFirst.Set(second, geometry, receiverIsFirst: true, relative));
            if (contact.StillRegistered) world.SendCollisionEnter(second.GameObject, _forSecond.Set(first, geometry, receiverIsFirst: false, -relative));
        }
        _new.Clear();
    }

    /// <param name="firstHeard">The pair was not followed until now: touching, it is taken as touching before too, and not reported.</param>
    private void Consider(Collider x, Collider y, Vec3 sweepX, Vec3 sweepY, bool firstHeard)
    {
        if (x.Owner is null && y.Owner is null && !x.IsTrigger && !y.IsTrigger) return;
        var (first, second) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        var (sweepFirst, sweepSecond) = x.PhysicsId < y.PhysicsId ? (sweepX, sweepY) : (sweepY, sweepX);
        var key = ((long)first.PhysicsId << 32) | (uint)second.PhysicsId;
        // Most overlapping boxes are parts of one character: ruled out once, then by the look-up.
        if (NeverTouch(key, first, second)) return;
        var wasTouching = IndexOf(_touching, _touchingCount, key) >= 0;
        var touch = Touch(first, second, wasTouching, sweepFirst, sweepSecond);
        if (touch == Meeting.Apart) return;
        // A pair that only met on the way is apart again at the step's end: its next meeting is a new one.
        if (touch == Meeting.Touching) AddStillTouching(new NewContact(key, first, second));
        if (!wasTouching && !firstHeard) _new.Add(new NewContact(key, first, second));
    }

    private bool NeverTouch(long key, Collider first, Collider second)
    {
        var index = BinarySearch(_neverTouching, _neverTouchingCount, key);
        if (index >= 0) return true;
        if (!PairRules.NeverTouch(first, second)) return false;
        index = ~index;
        if (_neverTouchingCount == _neverTouching.Length) Array.Resize(ref _neverTouching, _neverTouching.Length * 2);
        Array.Copy(_neverTouching, index, _neverTouching, index + 1, _neverTouchingCount - index);
        _neverTouching[index] = key;
        _neverTouchingCount++;
        return true;
    }

    private void AddStillTouching(NewContact pair)
    {
        if (_stillTouchingCount == _stillTouching.Length) Array.Resize(ref _stillTouching, _stillTouching.Length * 2);
        _stillTouching[_stillTouchingCount++] = pair;
    }

    /// <summary>Insertion sort: pairs kept come in key order already, and the few others are near it.</summary>
    private void SortTouchingByKey()
    {
        for (var i = 1; i < _touchingCount; i++)
        {
            var pair = _touching[i];
            var j = i - 1;
            for (; j >= 0 && _touching[j].Key > pair.Key; j--) _touching[j + 1] = _touching[j];
            _touching[j + 1] = pair;
        }
    }

    private static int IndexOf(NewContact[] pairs, int count, long key)
    {
        var (low, high) = (0, count - 1);
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var found = pairs[middle].Key;
            if (found == key) return middle;
            if (found < key) low = middle + 1;
            else high = middle - 1;
        }
        return -1;
    }

    private static int BinarySearch(long[] keys, int count, long key) => Array.BinarySearch(keys, 0, count, key);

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

    private static Vec3 VelocityOf(Collider collider) => collider.Owner?.VelocityBeforeStep ?? Vec3.Zero;

    private void Measure(Collider collider, int index)
    {
        var body = collider.SimulatedBody!;
        ref var entry = ref _entries[index];
        collider.ContactIndex = index;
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
        var go = collider.GameObject;
        var heardBefore = collider.HearsContacts;
        if (collider.ListenersReadAt != go.ComponentChanges)
        {
            collider.HearsContacts = ContactListeners.AnyOn(go);
            collider.ListenersReadAt = go.ComponentChanges;
        }
        entry.Heard = collider.HearsContacts;
        // A collider new to the pass (no position yet) has nothing to start from: its meetings are new ones.
        entry.HeardBefore = heardBefore || float.IsNaN(collider.ContactPosition.X);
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
            Array.Resize(ref _heardAt, _entries.Length);
            Array.Resize(ref _heardOrSleepingAt, _entries.Length);
            Array.Resize(ref _heardOrPushingAt, _entries.Length);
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
        public bool Heard;
        public bool HeardBefore;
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
