using Engine.Animation;
using Engine.Physics;
using Engine.Scene;
using static Game.Content.Shapes;

namespace Game.Content.Characters;

/// <summary>Builds the people on the court, the player and the opponents alike, from one skeleton.</summary>
public static class HumanoidBuilder
{
    public const string PlayerTag = "Player";
    public const string OpponentTag = "Opponent";

    /// <summary>The player's animated child of the root, which holds the skeleton.</summary>
    public const string ModelName = "Model";

    /// <summary>The root's child at this index is the look-at point at chest height.</summary>
    public const int LookTargetIndex = 4;

    /// <summary>The mover's capsule: a person's width and height.</summary>
    public const float MoverRadius = 0.3f;
    public const float MoverHeight = 1.8f;

    /// <summary>
    /// A person standing at <paramref name="position"/> under <paramref name="parent"/>, facing along
    /// <paramref name="facing"/> (y ignored), dressed in <paramref name="look"/>; both are in the parent's space.
    /// </summary>
    public static Humanoid Build(Transform parent, string name, HumanoidRole role, HumanoidLook look, Vec3 position, Vec3 facing)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(look);
        var isPlayer = role == HumanoidRole.Player;
        var root = new GameObject(name, parent.GameObject.World) { Tag = isPlayer ? PlayerTag : OpponentTag };
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.Transform.LocalPosition = position;
        var heading = facing with { Y = 0f };
        root.Transform.LocalRotation = heading.LengthSquared() > 1e-8f ? Transform.LookRotation(heading, Vec3.UnitY) : Quat.Identity;
        var mover = root.AddComponent<CharacterController>();
        (mover.Radius, mover.Height, mover.Center) = (MoverRadius, MoverHeight, new Vec3(0f, MoverHeight / 2f, 0f));

        // The root's children in a fixed order: the skeleton (the player's inside its model), the bend
        // hints of the limb chains, a point over the head, one on the ground between the feet, and the
        // look-at point.
        var animated = isPlayer ? Child(root.Transform, ModelName, Vec3.Zero) : root.Transform;
        var bones = BuildSkeleton(animated);
        var hints = Child(root.Transform, "Bend hints", Vec3.Zero);
        var overhead = Child(root.Transform, "Overhead", new Vec3(0f, 2.05f, 0f));
        var ground = Child(root.Transform, "Ground point", Vec3.Zero);
        var lookTarget = Child(root.Transform, "LookTarget", new Vec3(0f, 1.35f, 0f));

        var clothes = HumanoidOutfit.Dress(bones, look, isPlayer);
        var bodies = HumanoidBody.Build(bones, isPlayer ? Layers.BodyPart : Layers.Default, isPlayer ? PlayerTag : GameObject.Untagged, jointedEnds: isPlayer);
        var limbs = HumanoidLimbs.Build(bones, hints);
        var ragdoll = root.AddComponent<Ragdoll>();
        var animator = animated.GameObject.AddComponent<Animator>();
        animator.Controller = isPlayer ? PlayerAnimation.CreateController() : OpponentAnimation.CreateController();

        return new Humanoid
        {
            Root = root,
            Animator = animator,
            Hips = bones[HumanoidBones.Hips],
            Chest = bones[HumanoidBones.Chest],
            Head = bones[HumanoidBones.Head],
            BallHand = Child(bones[HumanoidBones.RightHand], "Ball hold", new Vec3(0f, -0.12f, 0.02f)),
            LookTarget = lookTarget,
            Overhead = overhead,
            GroundPoint = ground,
            BodyParts = bodies,
            Ragdoll = ragdoll,
            Limbs = limbs,
            Shoes = clothes.Shoes,
            Shorts = clothes.Shorts,
            Shirt = clothes.Shirt,
            Hair = clothes.Hair,
        };
    }

    /// <summary>The bones under <paramref name="animated"/> in their rest pose, by name.</summary>
    private static Dictionary<string, Transform> BuildSkeleton(Transform animated)
    {
        var bones = new Dictionary<string, Transform>();
        foreach (var (name, parent, position) in HumanoidBones.All)
        {
            var bone = Child(parent is null ? animated : bones[parent], name, position);
            bone.LocalRotation = Pose.Rest.Rotation(name);
            bones[name] = bone;
        }
        return bones;
    }
}
