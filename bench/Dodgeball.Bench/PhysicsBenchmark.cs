/*
 * Builds a court, two ragdolls and a set of moving balls in code, then times the scene in drops: a
 * drop puts both ragdolls back in a slightly different pose and advances the host by a fixed
 * number of steps. Run does some drops unmeasured, then more under a stopwatch and the thread's
 * allocation counter, and divides the totals by the steps taken. The balls need no call from Run,
 * since they move and cast in FixedUpdate; Run only reads their running cast count before and
 * after.
 */
using System.Diagnostics;
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;
using PhysicsQuery = Engine.Physics.Physics;

namespace Dodgeball.Bench;

/// <summary>
/// A level-sized physics scene stepped at the game's rate: a walled court, two ragdolls of 15 bodies
/// dropped onto it again every 2.5 s, five balls flying over it with trigger colliders, and 20 ray
/// casts per step against the body-part layer (the balls' aim lines). One frame is one physics step.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const float Step = 0.02f;
    /// <summary>
    /// 125 steps of 0.02 s give the 2.5 s between drops, so changing Step alone changes that
    /// interval too.
    /// </summary>
    private const int StepsPerDrop = 125;
    private const int WarmupDrops = 16;
    private const int MeasuredDrops = 40;

    public string Name => "physics";

    public void Run(FigureWriter figures)
    {
        using var host = new ManualHost(Step);
        BuildCourt();
        var ragdolls = new[] { new DroppedRagdoll(new Vec3(-2f, 0f, 3f)), new DroppedRagdoll(new Vec3(2f, 0f, -3f)) };
        var balls = new GameObject("balls").AddComponent<FlyingBalls>();

        // Shared by both RunDrops calls and not reset between them, so the warm-up uses drops 0 to
        // 15 and the measured run goes on with 16 to 55.
        var drop = 0;
        void RunDrops(int count)
        {
            for (var i = 0; i < count; i++, drop++)
            {
                foreach (var ragdoll in ragdolls) ragdoll.Drop(drop);
                host.Advance(StepsPerDrop);
            }
        }

        // Long enough for the pools to grow and the JIT to finish optimising the step.
        RunDrops(WarmupDrops);
        var castsBefore = balls.Casts;
        var clock = new Stopwatch();
        // Covers this thread's allocations only, and is read outside the stopwatch's span so that
        // the reading itself is not timed.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        RunDrops(MeasuredDrops);
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        const int steps = MeasuredDrops * StepsPerDrop;

        figures.Figure("physics.step", clock.Elapsed.TotalMilliseconds / steps, "ms/step");
        figures.Figure("physics.allocated", (double)allocated / steps, "bytes/step");
        // Five balls with four rays each should give 20; another value would mean that a frame no
        // longer runs exactly one fixed step.
        figures.Figure("physics.raycasts", (double)(balls.Casts - castsBefore) / steps, "casts/step");
        figures.Figure("physics.bodies", host.World.FindObjectsOfType<Rigidbody>().Count, "bodies");
        figures.Figure("physics.colliders", host.World.FindObjectsOfType<Collider>().Count, "colliders");
    }

    /// <summary>A 12 × 24 floor with walls round it and a centre line.</summary>
    private static void BuildCourt()
    {
        // Centred half its height below zero, so the floor's top lies at y = 0, the level the
        // other heights here are measured from.
        Box("floor", new Vec3(0f, -0.5f, 0f), new Vec3(12f, 1f, 24f), Layers.Ground);
        Box("wall north", new Vec3(0f, 1f, 12.5f), new Vec3(12f, 2f, 1f), Layers.Default);
        Box("wall south", new Vec3(0f, 1f, -12.5f), new Vec3(12f, 2f, 1f), Layers.Default);
        Box("wall east", new Vec3(6.5f, 1f, 0f), new Vec3(1f, 2f, 24f), Layers.Default);
        Box("wall west", new Vec3(-6.5f, 1f, 0f), new Vec3(1f, 2f, 24f), Layers.Default);
        Box("centre line", new Vec3(0f, 0.05f, 0f), new Vec3(12f, 0.1f, 0.2f), Layers.Ground);
    }

    private static void Box(string name, Vec3 position, Vec3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A character of 15 jointed bones under an upright capsule, put back standing above the court for every drop.</summary>
    private sealed class DroppedRagdoll
    {
        private readonly Transform _root;
        private readonly Vec3 _start;
        /// <summary>
        /// Each bone's local pose as built, recorded by Bone and restored by Drop, so that one
        /// fall's end pose does not carry into the next.
        /// </summary>
        private readonly List<(Rigidbody Body, Vec3 Position, Quat Rotation)> _rest = [];

        public DroppedRagdoll(Vec3 start)
        {
            _start = start;
            var root = new GameObject("character");
            root.AddComponent<CharacterController>();
            root.AddComponent<Ragdoll>();
            _root = root.Transform;
            // The hips hang from the root without a joint, so the ragdoll can fall freely; the
            // other 14 bones are each jointed to their parent.
            var hips = Bone("hips", _root, new Vec3(0f, 1f, 0f), null, 0.14f, 0.3f, Vec3.UnitY);
            var spine = Bone("spine", hips, new Vec3(0f, 0.15f, 0f), hips, 0.13f, 0.3f, Vec3.UnitY);
            var chest = Bone("chest", spine, new Vec3(0f, 0.25f, 0f), spine, 0.15f, 0.35f, Vec3.UnitY);
            var neck = Bone("neck", chest, new Vec3(0f, 0.3f, 0f), chest, 0.05f, 0.12f, Vec3.UnitY);
            Bone("head", neck, new Vec3(0f, 0.1f, 0f), neck, 0.11f, 0.25f, Vec3.UnitY);
            foreach (var side in new[] { -1f, 1f })
            {
                var upperArm = Bone("upper arm", chest, new Vec3(0.22f * side, 0.25f, 0f), chest, 0.05f, 0.3f, -Vec3.UnitY);
                var forearm = Bone("forearm", upperArm, new Vec3(0f, -0.3f, 0f), upperArm, 0.045f, 0.28f, -Vec3.UnitY);
                Bone("hand", forearm, new Vec3(0f, -0.28f, 0f), forearm, 0.04f, 0.12f, -Vec3.UnitY);
                var thigh = Bone("thigh", hips, new Vec3(0.1f * side, -0.05f, 0f), hips, 0.07f, 0.45f, -Vec3.UnitY);
                Bone("shin", thigh, new Vec3(0f, -0.45f, 0f), thigh, 0.055f, 0.45f, -Vec3.UnitY);
            }
        }

        /// <summary>
        /// Varies the start by drop number so that falls differ yet repeat from run to run: drop 7
        /// shifts the root by 0.6 in x, turns it 4.9 radians and bends each bone by 0.05.
        /// </summary>
        public void Drop(int drop)
        {
            _root.Position = _start + new Vec3(0.3f * (drop % 5), 0.5f, 0f);
            _root.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, drop * 0.7f);
            foreach (var (body, position, rotation) in _rest)
            {
                body.Transform.LocalPosition = position;
                // The bend is local to each bone, so it adds up along a chain: at 0.1 radians a
                // bone, the head, fifth from the root, leans about 0.5.
                body.Transform.LocalRotation = rotation * Quat.CreateFromAxisAngle(Vec3.UnitX, 0.05f * (drop % 3));
                // Without clearing both velocities, the speed of the previous fall would carry
                // into the new one.
                body.Velocity = Vec3.Zero;
                body.AngularVelocity = Vec3.Zero;
            }
        }

        /// <summary>
        /// Parents must be built before their children, because the joint looks up the Rigidbody
        /// already on joinedTo. The along direction points from the bone's origin towards its far
        /// end.
        /// </summary>
        private Transform Bone(string name, Transform parent, Vec3 localPosition, Transform? joinedTo, float radius, float length, Vec3 along)
        {
            var bone = new GameObject(name) { Layer = Layers.BodyPart };
            bone.Transform.SetParent(parent, worldPositionStays: false);
            bone.Transform.LocalPosition = localPosition;
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = length;
            // Shifted by half the length so that the capsule starts at the bone's origin, where it
            // meets its parent, instead of being centred on it.
            capsule.Center = along * (length * 0.5f);
            var body = bone.AddComponent<Rigidbody>();
            body.Mass = 3f;
            body.AngularDrag = 0.5f;
            if (joinedTo is not null)
            {
                var joint = bone.AddComponent<CharacterJoint>();
                joint.ConnectedBody = joinedTo.GetComponent<Rigidbody>();
                joint.TwistAxis = along;
                joint.SwingLimit = 50f;
            }
            _rest.Add((body, bone.Transform.LocalPosition, bone.Transform.LocalRotation));
            return bone.Transform;
        }
    }

    /// <summary>Five balls circling over the court, each casting four aim lines a step against the body parts.</summary>
    private sealed class FlyingBalls : Behaviour
    {
        private readonly List<Transform> _balls = [];
        private readonly int _bodyParts = LayerMask.GetMask("BodyPart");
        private float _angle;

        public long Casts { get; private set; }

        protected override void Awake()
        {
            for (var i = 0; i < 5; i++)
            {
                var ball = new GameObject("ball " + i) { Layer = Layers.Ball };
                var sphere = ball.AddComponent<SphereCollider>();
                sphere.Radius = 0.15f;
                sphere.IsTrigger = true;
                ball.AddComponent<Rigidbody>().IsKinematic = true;
                _balls.Add(ball.Transform);
            }
        }

        /// <summary>
        /// Adds 0.03 radians a step, so a ball completes a lap in about 209 steps, or 4.2 s.
        /// </summary>
        protected override void FixedUpdate()
        {
            _angle += 1.5f * Step;
            for (var i = 0; i < _balls.Count; i++)
            {
                // 1.2566 is about a fifth of a full turn, which spaces the five balls evenly round
                // the path.
                var phase = _angle + i * 1.2566f;
                var ball = _balls[i];
                ball.Position = new Vec3(4f * MathF.Cos(phase), 0.6f + 0.15f * i, 8f * MathF.Sin(phase));
                // The direction of travel along the 4 by 8 ellipse: the derivative of the position
                // divided by 4. It is not normalised; its length runs from 1 to 2.
                var heading = new Vec3(-MathF.Sin(phase), 0f, 2f * MathF.Cos(phase));
                for (var ray = 0; ray < 4; ray++)
                {
                    // Fans the four rays evenly about the heading, at -0.45, -0.15, 0.15 and 0.45
                    // radians.
                    var spread = Quat.CreateFromAxisAngle(Vec3.UnitY, (ray - 1.5f) * 0.3f);
                    // The hit is discarded because only the cost of the query matters, and the
                    // cast is counted whether or not it hits.
                    PhysicsQuery.Raycast(ball.Position, Vec3.Transform(heading, spread), out _, float.PositiveInfinity, _bodyParts);
                    Casts++;
                }
            }
        }
    }
}
