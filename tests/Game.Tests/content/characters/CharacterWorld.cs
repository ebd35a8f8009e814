/*
 * Owns the manually clocked world that character tests run in. The constructor places a level root
 * and a floor in it, Build adds people under that root, and time moves as a test advances Host.
 * Disposing this disposes the host.
 */
using Engine.Frame;
using Engine.Physics;
using Engine.Scene;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

/// <summary>A world on the manual clock with a floor tagged "Ground", where tests build people.</summary>
internal sealed class CharacterWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public CharacterWorld()
    {
        Host = new ManualHost(FrameTime);
        Level = new GameObject("Level", Host.World).Transform;
        var floor = new GameObject("Ground", Host.World) { Tag = "Ground", Layer = Layers.Ground };
        floor.Transform.SetParent(Level, worldPositionStays: false);
        // The box is 1 m thick and centred at -0.5, so its top lies at y = 0.
        floor.Transform.LocalPosition = new Vec3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(40f, 1f, 40f);
    }

    public ManualHost Host { get; }

    public Transform Level { get; }

    public Humanoid Build(HumanoidRole role, Vec3 position = default, Vec3? facing = null) =>
        HumanoidBuilder.Build(Level, role.ToString(), role, role == HumanoidRole.Player ? HumanoidLook.Player : HumanoidLook.Opponent, position, facing ?? Vec3.UnitZ);

    public void Dispose() => Host.Dispose();
}
