using Engine;
using Engine.Effects;
using Engine.IK;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using static Game.Content.Shapes;

namespace Game.Content.Demos;

/// <summary>
/// A three-bone arm on a post whose <see cref="IKLimb"/> reaches every frame for a glowing marker that
/// the pointer drags about (see <see cref="DragTarget"/>); dragged out of reach, the arm points at it.
/// </summary>
public static class ReachingArmDemo
{
    public static readonly Color MarkerColor = new(1f, 0.24f, 0.72f);
    private static readonly Color SteelColor = new(0.58f, 0.64f, 0.72f);
    private static readonly Color DarkSteelColor = new(0.26f, 0.29f, 0.34f);
    private static readonly Color JointColor = new(0.98f, 0.55f, 0.15f);

    private const float ShoulderHeight = 0.95f;
    private static readonly float[] BoneLengths = [0.75f, 0.6f, 0.35f];
    private static readonly float[] BoneWidths = [0.18f, 0.14f, 0.1f];

    /// <summary>How far the marker may be dragged from the shoulder: a little past the arm's reach, to show it pointing.</summary>
    private const float DragReach = 2.1f;

    /// <summary>Builds the arm on a post standing at <paramref name="position"/>, with its marker up and to the right of it.</summary>
    public static IKLimb Build(Vec3 position)
    {
        var root = new GameObject("Reaching arm");
        root.Transform.Position = position;
        Part(root.Transform, "Plinth", PrimitiveShape.Box, new Vec3(0f, 0.05f, 0f), new Vec3(0.7f, 0.1f, 0.7f), DarkSteelColor, castsShadow: false);
        Part(root.Transform, "Post", PrimitiveShape.Cylinder, new Vec3(0f, 0.5f, 0f), new Vec3(0.22f, 0.8f, 0.22f), SteelColor);

        // Joints from the shoulder to the fingertip, each bone standing straight up from the one before.
        var joints = new Transform[BoneLengths.Length + 1];
        joints[0] = Child(root.Transform, "Shoulder", new Vec3(0f, ShoulderHeight, 0f));
        for (var i = 0; i < BoneLengths.Length; i++)
        {
            var joint = joints[i];
            Part(joint, "Knuckle", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(BoneWidths[i] * 1.5f), JointColor, castsShadow: false);
            Part(joint, "Link", PrimitiveShape.Capsule, new Vec3(0f, BoneLengths[i] * 0.5f, 0f), new Vec3(BoneWidths[i], BoneLengths[i] * 0.5f, BoneWidths[i]), SteelColor);
            joints[i + 1] = Child(joint, i + 1 < BoneLengths.Length ? "Joint" : "Fingertip", new Vec3(0f, BoneLengths[i], 0f));
        }
        Part(joints[^1], "Fingertip look", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(0.1f), DarkSteelColor, castsShadow: false);

        var limb = root.AddComponent<IKLimb>();
        limb.SetJoints(joints);
        limb.Type = BodyPart.Arm;
        // The elbow bulges up and out to the side, where the eye sees it bend.
        limb.BendHint = Child(root.Transform, "Bend hint", new Vec3(-1.2f, 2.4f, 0.6f));
        limb.Target = BuildMarker(joints[0]);
        return limb;
    }

    private static Transform BuildMarker(Transform shoulder)
    {
        var marker = new GameObject("Reach target");
        marker.Transform.Position = shoulder.Position + new Vec3(0.8f, 0.8f, -0.2f);
        Part(marker.Transform, "Marker look", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(0.34f), MarkerColor);
        // A trigger a little larger than the ball is easy to grab and pushes nothing.
        var grip = marker.AddComponent<SphereCollider>();
        grip.Radius = 0.3f;
        grip.IsTrigger = true;
        var drag = marker.AddComponent<DragTarget>();
        drag.Anchor = shoulder;
        drag.Reach = DragReach;

        var glow = Child(marker.Transform, "Glow", Vec3.Zero).GameObject.AddComponent<ParticleEffect>();
        glow.Transform.LocalRotation = Transform.LookRotation(Vec3.UnitY, Vec3.UnitZ);
        glow.SimulationSpace = SimulationSpace.World;
        glow.MaxParticles = 64;
        glow.RateOverTime = 24f;
        glow.ConeAngle = 45f;
        glow.StartSpeed = new FloatRange(0.25f, 0.7f);
        glow.StartLifetime = new FloatRange(0.5f, 1f);
        glow.StartSize = new FloatRange(0.12f, 0.24f);
        glow.StartColor = new ColorRange(MarkerColor, new Color(1f, 0.8f, 0.95f));
        glow.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0f));
        glow.SizeOverLifetime = new FloatRange(1f, 0.2f);
        return marker.Transform;
    }
}
