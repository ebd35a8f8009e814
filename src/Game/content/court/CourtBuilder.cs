using Engine.Physics;
using Engine.Scene;
using Game.Content.Levels;

namespace Game.Content.Court;

/// <summary>Builds the ground, the court, its lines, the scenery and the solid floor under a level.</summary>
public static class CourtBuilder
{
    /// <summary>Builds <paramref name="court"/> under <paramref name="levelRoot"/>; the floor is tagged "Ground" on layer Ground.</summary>
    public static void Build(Transform levelRoot, CourtDefinition court)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(court);
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = Layers.Ground };
        ground.Transform.SetParent(levelRoot, worldPositionStays: false);
        ground.Transform.LocalPosition = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(court.Width + 4f * court.OutOfBoundsMargin, 1f, court.Length + 4f * court.OutOfBoundsMargin);
    }
}
