using Engine.Cameras;
using Engine.Frame;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Templates;
using Engine.UI;
using Game.Content.Levels;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using LumenCoroutine;
using LumenNavigation;
using TouchInput = Game.Scripts.Helpers.InputController;

namespace Game.Tests.Combat;

/// <summary>
/// A level built from a definition and created as the level loop creates it, in a world on the manual
/// clock with what the game scene gives a level: the main camera with its blender, the gameplay input,
/// the hints, and a panel with the dodge markers' layer and the countdown. The finger is a scripted
/// pointer on the engine's input feed.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public CombatWorld(LevelDefinition? level = null, float frameTime = 1f / 60f, int seed = 273)
    {
        ResetStatics();
        GameRandom.Seed(seed);
        Screen.SetSize(Width, Height);
        Prefs.OpenInMemory();
        Host = new ManualHost(frameTime);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        Brain = camera.AddComponent<CameraBrain>();
        Hints = new GameObject("Hints").AddComponent<TutorialController>();
        for (var i = 0; i < 4; i++)
        {
            var hint = new GameObject("Hint " + i);
            hint.Transform.SetParent(Hints.Transform);
            hint.SetActive(false);
        }
        Panel = PanelStandIn.Build();

        Definition = level ?? TestLevels.Three;
        TemplateRegistry.Register("Levels/Level_" + Definition.Name, () => LevelBuilder.Build(Definition));
        Level = CreateLevel();
        Pointer = new ScriptedPointer(Host.World);
    }

    public ManualHost Host { get; }

    public CameraBrain Brain { get; }

    public TutorialController Hints { get; }

    public InGamePanel Panel { get; }

    public LevelDefinition Definition { get; }

    public LevelBehaviour Level { get; private set; }

    public ScriptedPointer Pointer { get; }

    public PlayerController Player => Level.GetComponentInChildren<PlayerController>()!;

    public EnemyController Squad => Level.GetComponentInChildren<EnemyController>()!;

    public IReadOnlyList<EnemyBallBehaviour> Balls => Squad.Balls;

    public BallBehaviour Ball => Player.ThrowBallBehaviour!.Ball!;

    public float FrameTime => Host.FrameTime;

    public void Advance(int frames = 1) => Host.Advance(frames);

    public void AdvanceSeconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        var until = Host.World.Time.Elapsed + seconds;
        while (!condition())
        {
            Assert.True(Host.World.Time.Elapsed < until, $"Not within {seconds} s: {what}.");
            Host.Advance();
        }
    }

    /// <summary>A press held for two frames and let go, as a short click of the mouse.</summary>
    public void Tap(Vec2 at)
    {
        Pointer.PressAt(at);
        Advance(2);
        Pointer.Release();
        Advance();
    }

    /// <summary>From the first touch to the frozen balls and the markers on screen.</summary>
    public void RunToDodge()
    {
        Tap(new Vec2(Width / 2f, Height / 2f));
        RunUntil(() => Player.DodgeBehaviour!.CamActive, 12f, "the dodge begins");
    }

    /// <summary>
    /// Wins the dodge of the three-opponent level with the default seed, whose balls aim at the left
    /// hand, the right shin and the left thigh, and runs on to the throwing turn.
    /// </summary>
    public void RunToThrowing()
    {
        RunToDodge();
        DragMarker(MarkerIndex.LeftArm, new Vec2(0f, 150f));
        DragMarker(MarkerIndex.LeftFoot, new Vec2(-150f, 0f));
        DragMarker(MarkerIndex.RightFoot, new Vec2(150f, 0f));
        RunUntil(() => Player.State == State.Throwing, 6f, "the throwing turn begins");
        Advance(2);
    }

    /// <summary>Presses, drags by <paramref name="by"/> over a few frames, holds for <paramref name="holdFrames"/> and lets go.</summary>
    public void Swipe(Vec2 from, Vec2 by, int holdFrames = 0, int steps = 6)
    {
        Pointer.PressAt(from);
        Advance();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(from + by * i / steps);
            Advance();
        }
        Advance(holdFrames);
        Pointer.Release();
        Advance();
    }

    /// <summary>Drags dodge marker <paramref name="index"/> by <paramref name="by"/> pixels over a few frames and lets go.</summary>
    public void DragMarker(int index, Vec2 by, int steps = 8)
    {
        var from = Marker(index);
        Pointer.PressAt(from);
        Advance();
        for (var i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(from + by * i / steps);
            Advance();
        }
        Pointer.Release();
        Advance(2);
    }

    public Vec2 Marker(int index)
    {
        var p = Player.DodgeBehaviour!.Indicators[index].Transform.Position;
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Takes the level away and creates it anew, as the level loop does for the next one; the panel stays.</summary>
    public void NextLevel()
    {
        EngineObject.Destroy(Level.GameObject);
        Advance();
        Level = CreateLevel();
    }

    private LevelBehaviour CreateLevel() =>
        EngineObject.Instantiate(TemplateRegistry.Load("Levels/Level_" + Definition.Name)!).GetComponent<LevelBehaviour>()!;

    public void Dispose()
    {
        Host.Dispose();
        // A test may have changed the window's size; the tests after it expect the usual one.
        Screen.SetSize(Width, Height);
        ResetStatics();
        Prefs.ResetForTests();
    }

    private static void ResetStatics()
    {
        CoroutineController.ResetForTests();
        TouchInput.ResetForTests();
        CountdownBehaviour.ResetForTests();
        Nav.ResetForTests();
        TemplateRegistry.Reset();
        // Singletons found in a world of an earlier test would answer for this one.
        Game.Scripts.Controllers.InputController.Instance = null;
        TouchInput.Instance = null;
        TutorialController.Instance = null;
        EnemyController.ResetForTests();
        ClothController.ResetForTests();
        AimLinePalette.ColourBlind = false;
    }
}

/// <summary>The markers in the order of the person's limb chains.</summary>
internal static class MarkerIndex
{
    public const int Trunk = 0;
    public const int Head = 1;
    public const int LeftArm = 2;
    public const int RightArm = 3;
    public const int LeftFoot = 4;
    public const int RightFoot = 5;
}

/// <summary>The in-game panel as the dodge sees it: a layer for the markers and the countdown, on a canvas over the view.</summary>
internal static class PanelStandIn
{
    public static InGamePanel Build()
    {
        var canvas = new GameObject("In-game panel");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        var panel = canvas.AddComponent<InGamePanel>();
        var markers = new GameObject("Markers");
        markers.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        RectTransform.Of(markers).StretchToParent();
        markers.SetActive(false);
        var countdown = new GameObject("Countdown");
        countdown.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var timer = countdown.AddComponent<CountdownBehaviour>();
        timer.Filler = countdown.AddComponent<Image>();
        var text = new GameObject("Seconds");
        text.Transform.SetParent(countdown.Transform, worldPositionStays: false);
        timer.TimerText = text.AddComponent<Text>();
        countdown.SetActive(false);
        (panel.DodgeIndicatorsRoot, panel.Countdown) = (markers.Transform, timer);
        return panel;
    }
}
