using Engine;
using Engine.Rendering;
using Engine.Scene;
using static Game.Content.Characters.HumanoidBones;
using static Game.Content.Shapes;

namespace Game.Content.Characters;

/// <summary>
/// Dresses a skeleton in primitive shapes that read as a sporty person from across the court: skin,
/// hair, a shirt with short sleeves, shorts, white socks and bright shoes, and the player's headband.
/// Each clothing renderer has its own material, so that a colour set can replace it.
/// </summary>
internal static class HumanoidOutfit
{
    private static readonly Color SockColor = new(0.96f, 0.96f, 0.95f);
    private static readonly Color SoleColor = new(0.22f, 0.22f, 0.25f);
    private static readonly Color EyeColor = new(0.08f, 0.07f, 0.07f);
    private static readonly Color HeadbandColor = new(0.98f, 0.98f, 0.98f);

    public sealed record Clothes(List<MeshRenderer> Shoes, List<MeshRenderer> Shorts, List<MeshRenderer> Shirt, List<MeshRenderer> Hair);

    /// <summary>
    /// Dresses the bones. The player wears a white headband over hair of its own colour; an opponent
    /// wears a headband in the team's colour, and that headband, not the hair, is what a colour set
    /// recolours with the shirt and shoes: hair in a jersey's colour would not read as hair.
    /// </summary>
    public static Clothes Dress(IReadOnlyDictionary<string, Transform> bones, HumanoidLook look, bool isPlayer)
    {
        var clothes = new Clothes([], [], [], []);
        MeshRenderer Wear(List<MeshRenderer> into, GameObject part)
        {
            var renderer = part.GetComponent<MeshRenderer>()!;
            into.Add(renderer);
            return renderer;
        }

        // Rounded shapes read as a body; boxes read as a robot.
        Wear(clothes.Shorts, Part(bones[Hips], "Shorts", PrimitiveShape.Capsule, new Vec3(0f, -0.03f, 0f), new Vec3(0.35f, 0.13f, 0.23f), look.Shorts));
        Wear(clothes.Shirt, Part(bones[Spine], "Shirt waist", PrimitiveShape.Capsule, new Vec3(0f, 0.06f, 0f), new Vec3(0.34f, 0.17f, 0.22f), look.Shirt));
        Wear(clothes.Shirt, Part(bones[Chest], "Shirt", PrimitiveShape.Capsule, new Vec3(0f, 0.14f, 0f), new Vec3(0.4f, 0.16f, 0.25f), look.Shirt));
        Wear(clothes.Shirt, Part(bones[Chest], "Shoulders", PrimitiveShape.Capsule, new Vec3(0f, 0.235f, -0.005f), new Vec3(0.16f, 0.25f, 0.2f), look.Shirt)).Transform.LocalRotation =
            Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
        Part(bones[Neck], "Neck", PrimitiveShape.Cylinder, new Vec3(0f, 0.03f, 0f), new Vec3(0.11f, 0.12f, 0.11f), look.Skin, castsShadow: false);

        var head = bones[Head];
        Part(head, "Face", PrimitiveShape.Sphere, new Vec3(0f, 0.12f, 0.005f), new Vec3(0.23f, 0.27f, 0.25f), look.Skin);
        var hair = Part(head, "Hair", PrimitiveShape.Sphere, new Vec3(0f, 0.165f, -0.02f), new Vec3(0.25f, 0.22f, 0.26f), look.Hair);
        var backHair = Part(head, "Back hair", PrimitiveShape.Sphere, new Vec3(0f, 0.1f, -0.045f), new Vec3(0.24f, 0.22f, 0.2f), look.Hair);
        var headband = Part(head, "Headband", PrimitiveShape.Cylinder, new Vec3(0f, 0.17f, -0.005f), new Vec3(0.255f, 0.04f, 0.27f), isPlayer ? HeadbandColor : look.Shirt, castsShadow: false);
        if (isPlayer)
        {
            Wear(clothes.Hair, hair);
            Wear(clothes.Hair, backHair);
        }
        else Wear(clothes.Hair, headband);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Part(head, "Eye", PrimitiveShape.Sphere, new Vec3(0.045f * side, 0.125f, 0.118f), new Vec3(0.03f, 0.035f, 0.02f), EyeColor, castsShadow: false);
            Part(head, "Ear", PrimitiveShape.Sphere, new Vec3(0.115f * side, 0.11f, 0f), new Vec3(0.04f, 0.06f, 0.04f), look.Skin, castsShadow: false);
        }
        Part(head, "Nose", PrimitiveShape.Sphere, new Vec3(0f, 0.1f, 0.125f), new Vec3(0.035f, 0.045f, 0.035f), look.Skin, castsShadow: false);

        foreach (var side in (ReadOnlySpan<string>)["Left", "Right"])
        {
            var upperArm = bones[side + "UpperArm"];
            Wear(clothes.Shirt, Part(upperArm, "Sleeve", PrimitiveShape.Capsule, new Vec3(0f, -0.06f, 0f), new Vec3(0.14f, 0.1f, 0.14f), look.Shirt));
            Part(upperArm, "Arm", PrimitiveShape.Capsule, new Vec3(0f, -0.16f, 0f), new Vec3(0.105f, 0.14f, 0.105f), look.Skin);
            Part(bones[side + "Forearm"], "Forearm", PrimitiveShape.Capsule, new Vec3(0f, -0.13f, 0f), new Vec3(0.095f, 0.14f, 0.095f), look.Skin);
            Part(bones[side + "Hand"], "Hand", PrimitiveShape.Sphere, new Vec3(0f, -0.055f, 0f), new Vec3(0.075f, 0.12f, 0.095f), look.Skin, castsShadow: false);

            var thigh = bones[side + "Thigh"];
            Wear(clothes.Shorts, Part(thigh, "Shorts leg", PrimitiveShape.Capsule, new Vec3(0f, -0.1f, 0f), new Vec3(0.19f, 0.14f, 0.19f), look.Shorts));
            Part(thigh, "Thigh", PrimitiveShape.Capsule, new Vec3(0f, -0.24f, 0f), new Vec3(0.16f, 0.2f, 0.16f), look.Skin);
            var shin = bones[side + "Shin"];
            Part(shin, "Calf", PrimitiveShape.Capsule, new Vec3(0f, -0.17f, -0.01f), new Vec3(0.13f, 0.18f, 0.13f), look.Skin);
            Part(shin, "Sock", PrimitiveShape.Cylinder, new Vec3(0f, -0.34f, 0f), new Vec3(0.1f, 0.12f, 0.1f), SockColor, castsShadow: false);
            var foot = bones[side + "Foot"];
            Wear(clothes.Shoes, Part(foot, "Shoe", PrimitiveShape.Box, new Vec3(0f, -0.02f, 0.045f), new Vec3(0.12f, 0.1f, 0.27f), look.Shoes));
            Wear(clothes.Shoes, Part(foot, "Toe cap", PrimitiveShape.Sphere, new Vec3(0f, -0.03f, 0.17f), new Vec3(0.12f, 0.08f, 0.08f), look.Shoes)).CastShadows = false;
            Part(foot, "Sole", PrimitiveShape.Box, new Vec3(0f, -0.06f, 0.05f), new Vec3(0.13f, 0.025f, 0.29f), SoleColor, castsShadow: false);
        }
        return clothes;
    }
}
