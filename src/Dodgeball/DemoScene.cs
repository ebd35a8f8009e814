using Dodgeball.Demos;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Game.Content.Demos;
using static Game.Content.Shapes;

namespace Dodgeball;

/// <summary>
/// A sunlit dodgeball court with players, balls, a ball in flight along its aim line and a UI panel,
/// standing in for the game until it exists; on and beside it, the engine's moving parts: a dummy
/// that falls when clicked, a runner doing laps that the camera blends over to in turn, and an arm reaching
/// for a marker the pointer drags. Its colours and the places worth looking at are public so that a
/// screenshot can be checked.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color CourtColor = new(0.20f, 0.44f, 0.76f);
    public static readonly Color GrassColor = new(0.32f, 0.56f, 0.30f);
    public static readonly Color BallColor = new(0.88f, 0.14f, 0.16f);

    /// <summary>A point of open court in full sun, clear of every shape and shadow.</summary>
    public static readonly Vec3 CourtProbe = new(3.2f, 0f, -7.2f);

    private static readonly Vec3 DummySpot = new(-2.7f, 0f, -4.6f);
    private static readonly Vec3 ArmSpot = new(2.9f, 0f, -4.4f);
    private static readonly RunningTrack Track = new(new Vec3(8.8f, 0f, 2.6f), halfStraight: 3.6f, radius: 1.5f);

    private const float CourtWidth = 10f;
    private const float CourtLength = 18f;
    private const float LineWidth = 0.12f;

    private static readonly Color MarkingColor = new(0.96f, 0.96f, 0.94f);
    private static readonly Color SurroundColor = new(0.64f, 0.63f, 0.60f);
    private static readonly Color HomeColor = new(0.16f, 0.78f, 0.72f);
    private static readonly Color AwayColor = new(0.98f, 0.52f, 0.16f);
    private static readonly Color WoodColor = new(0.74f, 0.54f, 0.33f);
    private static readonly Color PostColor = new(0.92f, 0.92f, 0.95f);

    public static void Build(World world)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 150f;
        camera.Transform.Position = new Vec3(0f, 7f, -16f);
        camera.Transform.LookAt(new Vec3(0f, 0.5f, 1.5f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vec3(50f, -35f, 0f);
        RenderSettings.AmbientColor = new Color(0.40f, 0.43f, 0.50f);

        BuildGround();
        BuildMarkings();
        BuildPlayers();
        BuildBalls();
        BuildProps();

        RagdollDemo.Build(DummySpot, facing: camera.Transform.Position - DummySpot);
        ReachingArmDemo.Build(ArmSpot);
        RunnerDemo.Build(Track, camera);
        DemoHints.Build();
    }

    private static void BuildGround()
    {
        Shape("Grass", PrimitiveShape.Plane, Vec3.Zero, new Vec3(40f, 1f, 40f), GrassColor, castsShadow: false);
        Shape("Surround", PrimitiveShape.Plane, new Vec3(0f, 0.004f, 0f), new Vec3(1.4f, 1f, 2.3f), SurroundColor, castsShadow: false);
        Shape("Court", PrimitiveShape.Plane, new Vec3(0f, 0.008f, 0f), new Vec3(CourtWidth / 10f, 1f, CourtLength / 10f), CourtColor, castsShadow: false);
        // What falls lands on solid ground: one slab under all of it, its top at the grass.
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = Layers.Ground };
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(80f, 1f, 80f);
    }

    private static void BuildMarkings()
    {
        const float y = 0.012f;
        var across = new Vec3(CourtWidth + LineWidth, 0.004f, LineWidth);
        var along = new Vec3(LineWidth, 0.004f, CourtLength);
        foreach (var z in (float[])[-CourtLength / 2f, 0f, CourtLength / 2f])
            Shape("Line", PrimitiveShape.Box, new Vec3(0f, y, z), across, MarkingColor, castsShadow: false);
        foreach (var x in (float[])[-CourtWidth / 2f, CourtWidth / 2f])
            Shape("Sideline", PrimitiveShape.Box, new Vec3(x, y, 0f), along, MarkingColor, castsShadow: false);
        foreach (var z in (float[])[-3f, 3f])
            Shape("Attack line", PrimitiveShape.Box, new Vec3(0f, y, z), across with { X = CourtWidth }, MarkingColor with { A = 0.6f }, castsShadow: false);
    }

    private static void BuildPlayers()
    {
        var figure = new Vec3(0.8f, 0.9f, 0.8f);
        Shape("Player", PrimitiveShape.Capsule, new Vec3(0f, 0.9f, -5f), figure, HomeColor);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-2.6f, 5.2f), (0f, 6.4f), (2.6f, 5.2f)])
            Shape("Opponent", PrimitiveShape.Capsule, new Vec3(x, 0.9f, z), figure, AwayColor);
    }

    private static void BuildBalls()
    {
        var ball = new Vec3(0.45f);
        foreach (var x in (float[])[-3f, -1.5f, 1.5f, 3f])
            Shape("Ball", PrimitiveShape.Sphere, new Vec3(x, 0.225f, 0f), ball, BallColor);

        // One ball in flight from an opponent toward the player, with the line it is aimed along.
        var from = new Vec3(2.6f, 1.3f, 4.6f);
        var to = new Vec3(0f, 1.2f, -4.6f);
        var thrown = Shape("Thrown ball", PrimitiveShape.Sphere, from, ball, BallColor);
        var flight = thrown.Transform.MoveTo(to, 1.6f).SetEase(Ease.Linear).SetLoops(-1);
        // The panel's button slows the ball down, as the game does while the player dodges.
        DemoPanel.Build(onClick: () => flight.TimeScale = flight.TimeScale < 1f ? 1f : 0.2f);
        var aim = new GameObject("Aim line").AddComponent<LineRenderer>();
        aim.SetPosition(0, from);
        aim.SetPosition(1, to);
        aim.StartColor = new Color(1f, 0.9f, 0.2f, 0.9f);
        aim.EndColor = new Color(1f, 0.3f, 0.1f, 0.25f);
        aim.StartWidth = 0.06f;
        aim.EndWidth = 0.16f;
    }

    private static void BuildProps()
    {
        foreach (var x in (float[])[-6.4f, 6.4f])
        {
            Shape("Bench", PrimitiveShape.Box, new Vec3(x, 0.45f, -3.5f), new Vec3(0.5f, 0.12f, 4f), WoodColor);
            foreach (var z in (float[])[-5.2f, -1.8f])
                Shape("Bench leg", PrimitiveShape.Box, new Vec3(x, 0.2f, z), new Vec3(0.4f, 0.4f, 0.12f), WoodColor);
        }
        foreach (var x in (float[])[-CourtWidth / 2f - 0.6f, CourtWidth / 2f + 0.6f])
            foreach (var z in (float[])[-CourtLength / 2f, CourtLength / 2f])
                Shape("Post", PrimitiveShape.Cylinder, new Vec3(x, 0.6f, z), new Vec3(0.22f, 1.2f, 0.22f), PostColor);
        var crate = Shape("Crate", PrimitiveShape.Box, new Vec3(-7.4f, 0.4f, 3.5f), new Vec3(0.8f), WoodColor);
        crate.Transform.EulerAngles = new Vec3(0f, 20f, 0f);
        Shape("Crate", PrimitiveShape.Box, new Vec3(-7.3f, 1.1f, 3.4f), new Vec3(0.6f), WoodColor)
            .Transform.RotateLocalBy(new Vec3(0f, 360f, 0f), 6f).SetEase(Ease.Linear).SetLoops(-1);
    }
}
