using Dodgeball.Tests.Imaging;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Window;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Game.Content.Confetti;
using Game.Content.Levels;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;

namespace Game.Tests.Window;

/// <summary>
/// The game's screens drawn for real in a window: loading, a level in play with its countdown, and
/// both results, each read back and checked for more than an empty screen. Copies go to
/// FLOW_SHOTS (when set) for a person to look at.
/// </summary>
public sealed class GameScreenshotTests : GameWorld
{
    private const int Width = 800;
    private const int Height = 600;

    private readonly string _shots = Directory.CreateTempSubdirectory("game-shots-").FullName;

    [DisplayFact]
    public void The_loading_the_level_and_both_results_are_drawn()
    {
        using var display = WindowTestDisplay.Open(Width, Height);
        using var frontend = new WindowFrontend(Host.World, new WindowSettings { Width = Width, Height = Height, Antialiasing = false });
        TemplateRegistry.Register(InGameController.LevelPathPrefix + "Court", BuildCourt);
        TemplateRegistry.Register(InGameController.LevelPathPrefix + "Court2", BuildCourt);
        // Both names have the court registered above, so the plain test levels stay out.
        Start(["Court", "Court2"], "Court", "Court2");

        Advance();
        var loading = Shoot(frontend, "loading");
        AdvanceUntilPlaying();
        var countdown = FindCountdown();
        countdown.TimerText!.Value = "3";
        // A quarter left, filled anticlockwise from the top: the upper left quarter of the ring.
        countdown.Filler!.FillAmount = 0.25f;
        countdown.GameObject.SetActive(true);
        Scripts.Controllers.TutorialController.Instance!.Activate(1);
        var playing = Shoot(frontend, "in-game");
        var ring = countdown.Filler.RectTransform.ScreenRect;
        Scripts.Controllers.TutorialController.Instance.Disable();
        countdown.GameObject.SetActive(false);
        var clear = Shoot(frontend, "in-game-clear");

        LevelBehaviour.Instance!.Complete(true, 0f);
        AdvanceSeconds(0.7f);
        var confetti = Shoot(frontend, "confetti");
        AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel, "the victory panel");
        AdvanceSeconds(0.6f);
        var victory = Shoot(frontend, "victory");
        Press(GameOver.RegularClaimButton!);
        AdvanceSeconds(1.2f);
        var flight = Shoot(frontend, "coin-flight");
        var old = LevelBehaviour.Instance;
        AdvanceUntil(() => old!.IsDestroyed, "the level change");
        var change = Shoot(frontend, "level-change");
        AdvanceUntilPlaying();

        LevelBehaviour.Instance!.Complete(false, 0f);
        AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel, "the defeat panel");
        AdvanceSeconds(0.6f);
        var defeat = Shoot(frontend, "defeat");

        foreach (var (name, shot) in (ReadOnlySpan<(string, PngImage)>)[("loading", loading), ("in-game", playing), ("confetti", confetti), ("victory", victory), ("coin flight", flight), ("defeat", defeat)])
            ShotChecks.AssertMoreThanBlank(name, shot);
        AssertQuarterRing(playing, clear, ring);
        // The frame after the level changed is all cover, barely begun to fade.
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(Width / 2, Height / 2), (40, 40), (Width - 40, Height - 40)])
            Assert.True(Distance(change[x, y], Game.Content.Ui.UiStyle.Night) < 0.08f, $"The level change shows through the cover at ({x}, {y}): {change[x, y]}.");
        // Victory and defeat differ at a glance: their titles sit on green and on red.
        Assert.True(IsGreen(victory[Width / 2 - 200, Height / 2 - 150]), "The victory header is not green.");
        Assert.True(IsRed(defeat[Width / 2 - 200, Height / 2 - 150]), "The defeat header is not red.");
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Directory.Delete(_shots, recursive: true);
    }

    /// <summary>The session's display, else a virtual one of its own that DISPLAY names until it is disposed.</summary>

    private PngImage Shoot(WindowFrontend frontend, string name)
    {
        var file = Path.Combine(_shots, name + ".png");
        frontend.Renderer.RequestScreenshot(file);
        Advance();
        Assert.True(File.Exists(file), "No screenshot of " + name);
        ShotCopies.Keep("FLOW_SHOTS", file);
        return PngImage.Read(file);
    }

    private CountdownBehaviour FindCountdown() =>
        ((Scripts.Views.InGamePanel)Panels.GetPanelView(GameContentTypes.InGamePanel)!).Countdown!;

    /// <summary>A screen with drawing on it has many colours; an empty one has one or two.</summary>

    /// <summary>
    /// The radial fill is drawn upright and turning the right way: of the ring's four diagonals only the
    /// upper left is gold, and the corner of its square outside the disc shows what is behind it.
    /// </summary>
    private static void AssertQuarterRing(PngImage shot, PngImage clear, Rect ring)
    {
        // The ring's band lies at 54 of the picture's 64 pixels from its centre.
        var radius = ring.Size.X / 2f * 54f / 64f;
        var diagonal = radius / MathF.Sqrt(2f);
        var centre = ring.Center;
        foreach (var (dx, dy, gold, where) in (ReadOnlySpan<(float, float, bool, string)>)[(-1f, 1f, true, "upper left"), (1f, 1f, false, "upper right"), (-1f, -1f, false, "lower left"), (1f, -1f, false, "lower right")])
        {
            var (x, y) = ImagePoint(centre + new Vec2(dx, dy) * diagonal);
            Assert.True(Distance(shot[x, y], Game.Content.Ui.UiStyle.VictoryGold) < 0.12f == gold,
                $"The countdown's {where} at ({x}, {y}) is {shot[x, y]}: it should {(gold ? "" : "not ")}be gold.");
        }
        var (cx, cy) = ImagePoint(new Vec2(ring.Min.X + 3f, ring.Max.Y - 3f));
        Assert.True(Distance(shot[cx, cy], clear[cx, cy]) < 0.04f, $"The countdown's square shows round its disc at ({cx}, {cy}): {shot[cx, cy]}, not {clear[cx, cy]}.");
    }

    /// <summary>A screen point (from the bottom left) as a pixel of the picture (rows from the top).</summary>
    private static (int X, int Y) ImagePoint(Vec2 screen) => ((int)screen.X, Height - 1 - (int)screen.Y);

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    private static bool IsGreen(Color c) => c.G > c.R + 0.2f && c.G > c.B + 0.1f;

    private static bool IsRed(Color c) => c.R > c.G + 0.3f && c.R > c.B + 0.3f;

    /// <summary>A plain court to play on: floor, lines, a few figures, and confetti for a win.</summary>
    private static GameObject BuildCourt()
    {
        var root = new GameObject("Court");
        root.AddComponent<LevelBehaviour>();
        root.AddComponent<LevelTag>().LevelName = "Court";
        Shape(root, PrimitiveShape.Plane, Vec3.Zero, new Vec3(4f, 1f, 4f), new Color(0.32f, 0.56f, 0.30f));
        Shape(root, PrimitiveShape.Plane, new Vec3(0f, 0.01f, 2f), new Vec3(1f, 1f, 1.8f), new Color(0.20f, 0.44f, 0.76f));
        Shape(root, PrimitiveShape.Capsule, new Vec3(0f, 0.9f, -4f), new Vec3(0.8f, 0.9f, 0.8f), new Color(0.16f, 0.78f, 0.72f));
        foreach (var x in (float[])[-2.6f, 0f, 2.6f])
            Shape(root, PrimitiveShape.Capsule, new Vec3(x, 0.9f, 7f), new Vec3(0.8f, 0.9f, 0.8f), new Color(0.98f, 0.52f, 0.16f));
        ConfettiBuilder.Build(root.Transform, [new ConfettiBatchDefinition(0f, [new Vec3(-3f, 0f, 3f), new Vec3(3f, 0f, 3f)]), new ConfettiBatchDefinition(0.3f, [new Vec3(0f, 0f, 6f)])]);
        return root;
    }

    private static void Shape(GameObject parent, PrimitiveShape shape, Vec3 position, Vec3 scale, Color color)
    {
        var go = new GameObject(shape.ToString());
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(color);
    }
}
