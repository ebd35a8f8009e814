using Engine.Physics;
using Engine.Scene;
using static Game.Content.Characters.HumanoidBones;

namespace Game.Content.Characters;

/// <summary>
/// The physics of a person: a kinematic rigid body and a collider on every bone, each bone but the
/// hips held to the one above it by a <see cref="CharacterJoint"/> limited like the joint it stands
/// for, so that switched to dynamic the body falls as a ragdoll and settles. An opponent falls as
/// eight bodies: the pelvis (the spine rides on it), the trunk (with the head), the two whole arms
/// (forearm and hand ride on the upper arm), the thighs and the shins (with the feet); the bones
/// riding on another give it their shapes and weight. A fallen opponent still looks like a person
/// slumped on the floor, knees bent, while its falls cost the solver far less than a ragdoll of a
/// body per bone would. The player keeps a body on every bone, since each can be a ball's target.
/// </summary>
internal static class HumanoidBody
{
    private enum Kind
    {
        Box,
        Capsule,
        Sphere,
    }

    /// <summary>
    /// A bone's collider (full size, centred at <see cref="Centre"/>), mass in kilograms, and how far
    /// it may tilt from its rest direction and twist either way, in degrees. <see cref="JoinedTo"/>
    /// names the body it hangs from when that is not its parent (the head hangs from the chest, over
    /// the neck), and <see cref="Pivot"/> where it swings, in its own space. A knee or an elbow has a
    /// <see cref="Hinge"/> instead of its swing and twist: the degrees it bends about its own x axis,
    /// the foot going back, the hand coming forward, never the other way.
    /// </summary>
    private readonly record struct BonePlan(Kind Kind, Vec3 Size, Vec3 Centre, float Mass, float Swing, float Twist, string? JoinedTo = null, Vec3 Pivot = default, (float Low, float High)? Hinge = null);

    private static readonly Dictionary<string, BonePlan> Plans = new()
    {
        [Hips] = new(Kind.Box, new Vec3(0.32f, 0.2f, 0.2f), new Vec3(0f, -0.02f, 0f), 10f, 0f, 0f),
        [Spine] = new(Kind.Box, new Vec3(0.3f, 0.2f, 0.18f), new Vec3(0f, 0.09f, 0f), 7f, 20f, 15f),
        [Chest] = new(Kind.Box, new Vec3(0.4f, 0.28f, 0.22f), new Vec3(0f, 0.15f, 0f), 10f, 20f, 15f),
        [Head] = new(Kind.Sphere, new Vec3(0.24f), new Vec3(0f, 0.11f, 0f), 4f, 40f, 40f, Chest, new Vec3(0f, -0.06f, 0f)),
        [RightUpperArm] = new(Kind.Capsule, new Vec3(0.11f, 0.29f, 0.11f), new Vec3(0f, -0.145f, 0f), 2f, 80f, 60f),
        [RightForearm] = new(Kind.Capsule, new Vec3(0.09f, 0.26f, 0.09f), new Vec3(0f, -0.13f, 0f), 1.4f, 70f, 30f, Hinge: (-140f, 0f)),
        [RightHand] = new(Kind.Sphere, new Vec3(0.1f), new Vec3(0f, -0.05f, 0f), 0.8f, 35f, 15f),
        [RightThigh] = new(Kind.Capsule, new Vec3(0.15f, 0.44f, 0.15f), new Vec3(0f, -0.22f, 0f), 7f, 60f, 20f),
        [RightShin] = new(Kind.Capsule, new Vec3(0.12f, 0.41f, 0.12f), new Vec3(0f, -0.2f, 0f), 3.5f, 70f, 5f, Hinge: (0f, 130f)),
        [RightFoot] = new(Kind.Box, new Vec3(0.11f, 0.08f, 0.24f), new Vec3(0f, -0.03f, 0.05f), 1f, 30f, 10f),
    };

    /// <summary>The bones that ride on another's body when the ends are not jointed, and the bone they ride on (which may ride on another in turn).</summary>
    private static readonly Dictionary<string, string> Carriers = new()
    {
        [Spine] = Hips,
        [Head] = Chest,
        [LeftForearm] = LeftUpperArm,
        [RightForearm] = RightUpperArm,
        [LeftHand] = LeftForearm,
        [RightHand] = RightForearm,
        [LeftFoot] = LeftShin,
        [RightFoot] = RightShin,
    };

    /// <summary>
    /// Where an opponent's body carries bones riding on it, one shape covers them all: the pelvis box
    /// reaches up over the spine, and an arm is one capsule from the shoulder to the fingertips. A
    /// lying opponent then touches the floor at fewer places, each a contact the solver works on.
    /// </summary>
    private static readonly Dictionary<string, BonePlan> WholePlans = new()
    {
        [Hips] = Plans[Hips] with { Size = new Vec3(0.32f, 0.39f, 0.2f), Centre = new Vec3(0f, 0.075f, 0f) },
        [RightUpperArm] = Plans[RightUpperArm] with { Size = new Vec3(0.1f, 0.65f, 0.1f), Centre = new Vec3(0f, -0.325f, 0f) },
    };

    /// <summary>The bones whose shapes the <see cref="WholePlans"/> cover; they give their carriers only their weight.</summary>
    private static readonly HashSet<string> Covered = [Spine, LeftForearm, RightForearm, LeftHand, RightHand];

    /// <summary>
    /// Gives every bone its collider (on <paramref name="layer"/>, tagged <paramref name="tag"/>) and
    /// body, and joins them; without <paramref name="jointedEnds"/> the bones in <see cref="Carriers"/>
    /// ride on the bodies they hang from.
    /// </summary>
    public static List<Rigidbody> Build(IReadOnlyDictionary<string, Transform> bones, int layer, string tag, bool jointedEnds)
    {
        var bodies = new List<Rigidbody>();
        foreach (var (name, _, _) in All)
        {
            if (!bones.TryGetValue(name, out var bone) || PlanOf(name, whole: !jointedEnds) is not { } plan) continue;
            bone.GameObject.Layer = layer;
            bone.GameObject.Tag = tag;
            if (!jointedEnds && Carriers.TryGetValue(name, out var carrierName))
            {
                // The skeleton stands at rest: the shape goes where the bone holds it now, and the
                // rest turns of these bones are none, so a box keeps its axes on the carrier.
                var carrier = bones[BodyBoneOf(carrierName)];
                if (!Covered.Contains(name)) AddCollider(carrier.GameObject, plan, carrier.InverseTransformPoint(bone.TransformPoint(plan.Centre)));
                carrier.GetComponent<Rigidbody>()!.Mass += plan.Mass;
                continue;
            }
            AddCollider(bone.GameObject, plan, plan.Centre);
            var body = bone.GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = plan.Mass;
            // Light bones spin fastest: the hands and feet lose their spin quickest, so that a fallen body settles.
            body.Drag = 0.3f;
            body.AngularDrag = plan.Mass < 1.5f ? 8f : 3f;
            // A fallen body rocks and creeps on the floor long after it looks still: it may sleep
            // while its parts turn slower than a slow roll, and after a quarter of a second of that
            // rather than half, the last creep of a centimetre or two being too small to see. Every
            // step it stays awake costs the solver all its joints.
            body.SleepAngularVelocity = 1f;
            body.RestBeforeSleep = 0.25f;
            bodies.Add(body);
        }
        foreach (var (name, parent, _) in All)
        {
            if (parent is null || PlanOf(name, whole: !jointedEnds) is not { } plan || (!jointedEnds && Carriers.ContainsKey(name))) continue;
            var bone = bones[name];
            var joint = bone.GameObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = bones[jointedEnds ? plan.JoinedTo ?? parent : BodyBoneOf(plan.JoinedTo ?? parent)].GetComponent<Rigidbody>();
            joint.Anchor = plan.Pivot;
            joint.TwistAxis = plan.Centre - plan.Pivot;
            joint.SwingLimit = plan.Swing;
            joint.LowTwistLimit = -plan.Twist;
            joint.HighTwistLimit = plan.Twist;
            if (plan.Hinge is not { } bend) continue;
            joint.HingeAxis = Vec3.UnitX;
            (joint.LowBendLimit, joint.HighBendLimit) = bend;
        }
        return bodies;
    }

    /// <summary>The bone whose body carries <paramref name="bone"/> when the ends ride on others.</summary>
    private static string BodyBoneOf(string bone)
    {
        while (Carriers.TryGetValue(bone, out var carrier)) bone = carrier;
        return bone;
    }

    /// <summary>
    /// The plan of a bone, the <see cref="WholePlans"/> first when <paramref name="whole"/>; the left
    /// side's are the right side's. The neck has none: it rides on the chest.
    /// </summary>
    private static BonePlan? PlanOf(string bone, bool whole = false) =>
        (whole ? Find(WholePlans, bone) : null) ?? Find(Plans, bone);

    private static BonePlan? Find(Dictionary<string, BonePlan> plans, string bone) =>
        plans.TryGetValue(bone, out var plan) || plans.TryGetValue(Pose.Mirror(bone), out plan) ? plan : null;

    /// <summary>The size and middle of a box bone's collider in its own space (a foot's, where the sole meets the floor).</summary>
    internal static (Vec3 Size, Vec3 Centre) BoxOf(string bone) => PlanOf(bone) is { Kind: Kind.Box } plan
        ? (plan.Size, plan.Centre)
        : throw new ArgumentException($"The bone '{bone}' has no box.", nameof(bone));

    private static void AddCollider(GameObject go, BonePlan plan, Vec3 centre)
    {
        switch (plan.Kind)
        {
            case Kind.Box:
                var box = go.AddComponent<BoxCollider>();
                (box.Size, box.Center) = (plan.Size, centre);
                break;
            case Kind.Capsule:
                var capsule = go.AddComponent<CapsuleCollider>();
                (capsule.Radius, capsule.Height, capsule.Center) = (plan.Size.X * 0.5f, plan.Size.Y, centre);
                break;
            default:
                var sphere = go.AddComponent<SphereCollider>();
                (sphere.Radius, sphere.Center) = (plan.Size.X * 0.5f, centre);
                break;
        }
    }
}
