using Engine.Scene;

namespace Game.Content.Characters;

/// <summary>Builds the people on the court, the player and the opponents alike, from one skeleton.</summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// A person standing at <paramref name="position"/> under <paramref name="parent"/>, facing along
    /// <paramref name="facing"/> (y ignored), dressed in <paramref name="look"/>.
    /// </summary>
    public static Humanoid Build(Transform parent, string name, HumanoidRole role, HumanoidLook look, Vec3 position, Vec3 facing) =>
        throw new NotImplementedException("The humanoid builder lands with the characters.");
}
