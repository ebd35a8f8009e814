using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Library bodies kept for reuse. A new library body costs a few hundred bytes and its contact,
/// connection and constraint sets grow again from empty as things touch it; a level copy makes
/// dozens. A body given back is emptied, made static and put to sleep at once, which leaves it nothing
/// to do at any step. At once, not by the library's request for the next step: a body woken again
/// while that request is still pending is put to sleep all the same, and then hangs in the air.
/// Handed out, a body is set back to what a new one has, so that nobody can tell the two apart.
/// Static colliders' bodies and rigid bodies' are kept apart: their contact sets grow to what their
/// kind needs (the floor meets every fallen bone, a bone a few things), and a body handed to the
/// other kind would grow its sets again.
/// </summary>
internal sealed class LibraryBodyPool(JitterWorld world)
{
    private readonly List<JitterBody> _parked = [];
    private readonly List<JitterBody> _parkedStatic = [];
    private Fresh _fresh;

    /// <summary>Library bodies made so far for this world.</summary>
    public int Made { get; private set; }

    /// <summary>Bodies parked, asleep, for reuse.</summary>
    public int Parked => _parked.Count + _parkedStatic.Count;

    /// <summary>A body as the library makes it: a parked one of the kind if there is one, else a new one.</summary>
    public JitterBody Take(bool forStatic)
    {
        var parked = forStatic ? _parkedStatic : _parked;
        if (parked.Count > 0)
        {
            var body = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            _fresh.Restore(body);
            return body;
        }
        var made = world.CreateRigidBody();
        LibraryRoom.Open(made);
        if (Made++ == 0) _fresh = Fresh.Of(made);
        return made;
    }

    /// <summary>
    /// Takes back a body whose shapes are gone (and with them its contacts) and whose joints are released.
    /// One still holding anything is left to the library to remove, so nothing of its life comes back.
    /// </summary>
    public void Park(JitterBody body)
    {
        var parked = body.MotionType == MotionType.Static ? _parkedStatic : _parked;
        if (body.Shapes.Count != 0 || body.Contacts.Count != 0 || body.Constraints.Count != 0)
        {
            world.Remove(body);
            return;
        }
        body.Tag = null;
        // Static also drops its velocities and its island's links, which leaves it alone in its island.
        body.MotionType = MotionType.Static;
        world.ForceSleepIsland(body.Island);
        parked.Add(body);
    }

    /// <summary>What a new library body carries that a body's earlier life may have changed.</summary>
    private readonly record struct Fresh(
        (float Linear, float Angular) Damping, float Friction, float Restitution, bool AffectedByGravity, bool EnableCcd,
        bool EnableGyroscopicForces, MotionAxes AllowedMotion, TimeSpan DeactivationTime, (float Angular, float Linear) DeactivationThreshold)
    {
        public static Fresh Of(JitterBody body) => new(body.Damping, body.Friction, body.Restitution, body.AffectedByGravity,
            body.EnableCcd, body.EnableGyroscopicForces, body.AllowedMotion, body.DeactivationTime, body.DeactivationThreshold);

        /// <summary>
        /// Sets an asleep, empty, static body back to new, all but the motion type, which its next
        /// owner sets (and with it wakes the body). The pose goes straight into the library's data:
        /// without shapes there is nothing to move in the broadphase, and the setters would wake it.
        /// </summary>
        public void Restore(JitterBody body)
        {
            body.Damping = Damping;
            body.Friction = Friction;
            body.Restitution = Restitution;
            body.AffectedByGravity = AffectedByGravity;
            body.EnableCcd = EnableCcd;
            body.EnableGyroscopicForces = EnableGyroscopicForces;
            body.AllowedMotion = AllowedMotion;
            body.DeactivationTime = DeactivationTime;
            body.DeactivationThreshold = DeactivationThreshold;
            body.SetMassInertia();
            ref var data = ref body.Data;
            data.Position = JVector.Zero;
            data.Orientation = JQuaternion.Identity;
        }
    }
}
