using Engine.IK;
using Engine.Scene;
using static Game.Content.Characters.HumanoidBones;
using static Game.Content.Shapes;

namespace Game.Content.Characters;

/// <summary>
/// The limb chains a dodge bends: each arm from the shoulder to the wrist, each leg from the hip to
/// the ankle, the neck from the chest to the head, and the trunk from the hips to the chest. Each
/// chain sits on its end bone with its target a child there at zero, bends toward a hint the way the
/// joint bends, and is built disabled. The head, trunk and feet keep their heading while bent (a
/// look-at on the target), so that the face stays on the ball and the soles stay flat.
/// </summary>
internal static class HumanoidLimbs
{
    /// <summary>The chains in the hierarchy's order (trunk, head, arms, legs), their hints under <paramref name="hints"/>.</summary>
    public static List<IKLimb> Build(IReadOnlyDictionary<string, Transform> bones, Transform hints)
    {
        var limbs = new List<IKLimb>();
        var trunk = Limb(bones[Chest], BodyPart.Hips, Child(hints, "Trunk bend", new Vec3(0f, 1.1f, -0.6f)), lookAt: true);
        trunk.SetJoints(bones[Hips], bones[Spine], bones[Chest]);
        limbs.Add(trunk);
        limbs.Add(Limb(bones[Head], BodyPart.Head, Child(hints, "Neck bend", new Vec3(0f, 1.6f, 0.4f)), lookAt: true));
        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("Left", -1f), ("Right", 1f)])
            limbs.Add(Limb(bones[side + "Hand"], BodyPart.Arm, Child(hints, side + " elbow bend", new Vec3(0.55f * x, 1.15f, -0.5f)), lookAt: false));
        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("Left", -1f), ("Right", 1f)])
            limbs.Add(Limb(bones[side + "Foot"], BodyPart.Foot, Child(hints, side + " knee bend", new Vec3(0.12f * x, 0.5f, 0.8f)), lookAt: true));
        return limbs;
    }

    private static IKLimb Limb(Transform end, BodyPart type, Transform hint, bool lookAt)
    {
        var limb = end.GameObject.AddComponent<IKLimb>();
        limb.Type = type;
        limb.BendHint = hint;
        limb.Target = Child(end, end.Name + " target", Vec3.Zero);
        if (lookAt) limb.Target.GameObject.AddComponent<LookAt>().Enabled = false;
        limb.Enabled = false;
        return limb;
    }
}
