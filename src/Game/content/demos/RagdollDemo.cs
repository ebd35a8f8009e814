using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using static Game.Content.Shapes;

namespace Game.Content.Demos;

/// <summary>
/// A crash-test dummy of twelve jointed bones standing on the court: pelvis, spine, chest and head,
/// upper and lower arms and legs, each a kinematic rigid body with a box, capsule or sphere, joined to
/// the bone above it by a <see cref="CharacterJoint"/> limited like the joint it stands for. A click
/// knocks it down (see <see cref="KnockDown"/>).
/// </summary>
public static class RagdollDemo
{
    public static readonly Color DummyColor = new(0.98f, 0.76f, 0.14f);
    private static readonly Color TrimColor = new(0.17f, 0.18f, 0.21f);
    private static readonly Color SparkColor = new(1f, 0.92f, 0.35f);
    private static readonly Color EmberColor = new(1f, 0.42f, 0.08f);

    /// <summary>Builds the dummy standing at <paramref name="position"/> and looking along <paramref name="facing"/>.</summary>
    public static KnockDown Build(Vec3 position, Vec3 facing)
    {
        var root = new GameObject("Dummy");
        root.Transform.Position = position;
        root.Transform.Rotation = Transform.LookRotation(facing with { Y = 0f }, Vec3.UnitY);
        root.AddComponent<Ragdoll>();

        var pelvis = Bone(root.Transform, "Pelvis", new Vec3(0f, 0.95f, 0f), PrimitiveShape.Box, new Vec3(0.34f, 0.2f, 0.2f), Vec3.Zero, 8f, TrimColor, joint: null);
        var spine = Bone(pelvis, "Spine", new Vec3(0f, 0.1f, 0f), PrimitiveShape.Box, new Vec3(0.28f, 0.2f, 0.17f), new Vec3(0f, 0.1f, 0f), 6f, TrimColor, new Limits(25f, 20f));
        var chest = Bone(spine, "Chest", new Vec3(0f, 0.2f, 0f), PrimitiveShape.Box, new Vec3(0.42f, 0.3f, 0.22f), new Vec3(0f, 0.15f, 0f), 9f, DummyColor, new Limits(20f, 20f));
        var head = Bone(chest, "Head", new Vec3(0f, 0.3f, 0f), PrimitiveShape.Sphere, new Vec3(0.26f), new Vec3(0f, 0.16f, 0f), 4f, DummyColor, new Limits(35f, 45f));
        Part(head, "Visor", PrimitiveShape.Box, new Vec3(0f, 0.18f, 0.11f), new Vec3(0.2f, 0.07f, 0.06f), TrimColor, castsShadow: false);

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var upperArm = Bone(chest, "Upper arm", new Vec3(0.27f * side, 0.26f, 0f), PrimitiveShape.Capsule, new Vec3(0.11f, 0.32f, 0.11f), new Vec3(0f, -0.16f, 0f), 2.5f, DummyColor, new Limits(75f, 45f));
            // Arms hang a little away from the body, so that they do not start inside it.
            upperArm.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, side * 0.18f);
            var forearm = Bone(upperArm, "Forearm", new Vec3(0f, -0.32f, 0f), PrimitiveShape.Capsule, new Vec3(0.09f, 0.3f, 0.09f), new Vec3(0f, -0.15f, 0f), 1.8f, TrimColor, new Limits(70f, 30f));
            Part(forearm, "Hand", PrimitiveShape.Sphere, new Vec3(0f, -0.32f, 0f), new Vec3(0.1f), DummyColor, castsShadow: false);

            var thigh = Bone(pelvis, "Thigh", new Vec3(0.1f * side, -0.06f, 0f), PrimitiveShape.Capsule, new Vec3(0.15f, 0.44f, 0.15f), new Vec3(0f, -0.22f, 0f), 6f, DummyColor, new Limits(50f, 20f));
            var shin = Bone(thigh, "Shin", new Vec3(0f, -0.44f, 0f), PrimitiveShape.Capsule, new Vec3(0.12f, 0.42f, 0.12f), new Vec3(0f, -0.21f, 0f), 4f, TrimColor, new Limits(60f, 10f));
            Part(shin, "Foot", PrimitiveShape.Box, new Vec3(0f, -0.41f, 0.05f), new Vec3(0.12f, 0.07f, 0.24f), TrimColor, castsShadow: false);
        }

        var knockDown = root.AddComponent<KnockDown>();
        knockDown.Sparks = Sparks();
        return knockDown;
    }

    /// <summary>Degrees a bone may tilt from its rest direction, and twist either way about it.</summary>
    private readonly record struct Limits(float Swing, float Twist);

    /// <summary>
    /// A bone pivoting at its own origin, its shape of full extent <paramref name="size"/> placed at
    /// <paramref name="centre"/>, which also gives the direction it runs from the pivot (its twist axis).
    /// </summary>
    private static Transform Bone(Transform parent, string name, Vec3 localPosition, PrimitiveShape shape, Vec3 size, Vec3 centre, float mass, Color color, Limits? joint)
    {
        var bone = Child(parent, name, localPosition);
        bone.GameObject.Layer = Layers.BodyPart;
        switch (shape)
        {
            case PrimitiveShape.Box:
                var box = bone.GameObject.AddComponent<BoxCollider>();
                (box.Size, box.Center) = (size, centre);
                Part(bone, name + " look", shape, centre, size, color);
                break;
            case PrimitiveShape.Capsule:
                var capsule = bone.GameObject.AddComponent<CapsuleCollider>();
                (capsule.Radius, capsule.Height, capsule.Center) = (size.X * 0.5f, size.Y, centre);
                // The capsule mesh is two units tall at scale 1.
                Part(bone, name + " look", shape, centre, size with { Y = size.Y * 0.5f }, color);
                break;
            case PrimitiveShape.Sphere:
                var sphere = bone.GameObject.AddComponent<SphereCollider>();
                (sphere.Radius, sphere.Center) = (size.X * 0.5f, centre);
                Part(bone, name + " look", shape, centre, size, color);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "A bone is a box, a capsule or a sphere.");
        }

        var body = bone.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        if (joint is { } limits)
        {
            var socket = bone.GameObject.AddComponent<CharacterJoint>();
            socket.ConnectedBody = parent.GetComponent<Rigidbody>();
            socket.TwistAxis = centre;
            socket.SwingLimit = limits.Swing;
            socket.LowTwistLimit = -limits.Twist;
            socket.HighTwistLimit = limits.Twist;
        }
        return bone;
    }

    /// <summary>Warm sparks thrown back toward the eye where the dummy is struck, falling and fading.</summary>
    private static ParticleEffect Sparks()
    {
        // Built inactive: an effect plays as soon as it is enabled, before PlayOnAwake could be turned off.
        var spot = new GameObject("Knock-down sparks");
        spot.SetActive(false);
        var sparks = spot.AddComponent<ParticleEffect>();
        sparks.PlayOnAwake = false;
        sparks.Looping = false;
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.MaxParticles = 120;
        sparks.ConeAngle = 60f;
        sparks.StartSpeed = new FloatRange(1.5f, 4.5f);
        sparks.StartLifetime = new FloatRange(0.5f, 1.1f);
        sparks.StartSize = new FloatRange(0.12f, 0.28f);
        sparks.StartColor = new ColorRange(SparkColor, EmberColor);
        sparks.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0f));
        sparks.SizeOverLifetime = new FloatRange(1f, 0.3f);
        sparks.GravityModifier = 0.8f;
        spot.SetActive(true);
        return sparks;
    }
}
