using Lumen.Backend.Tests.Support;
using Engine.Device;
using Engine.Frame;
using Engine.Scene;
using Engine.Storage;
using Engine.Templates;
using Game.Content.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Lumen.Core.Tests;
using LumenCoroutine;
using LumenFacebook;
using LumenGM;
using LumenGM.RemoteSettings;
using LumenNavigation;
using LumenUtils;
using Plugins.HalStats;
using Sdk.Facebook;
using HintController = Game.Scripts.Controllers.TutorialController;
using TutorialPlayer = Game.Scripts.Utility.Tutorials.TutorialController;

namespace Game.Tests;

/// <summary>
/// The real game scene on a manual clock over a store in a temporary folder, offline, with small test
/// levels: each registered template is a root with a <see cref="LevelBehaviour"/> and a tag naming it.
/// <see cref="Restart"/> is a new run of the game over the same store.
/// </summary>
public class GameWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("game-tests-").FullName;
    private IReadOnlyList<string> _levels = [];

    public GameWorld()
    {
        DataFolder.SetOverride(_folder);
        TemplateRegistry.Reset();
        Host = Open();
    }

    public ManualHost Host { get; private set; }

    public LogRecorder Log { get; } = new();

    public IEnumerable<string> Errors => Log.Errors;

    public PanelManager Panels => Nav.Panel!;

    public string? ActivePanel => Panels.ActivePanelView?.ContentType;

    public static PlayerData Player => PlayerData.Instance;

    /// <summary>The name of the level in play.</summary>
    public string? PlayingLevel => LevelBehaviour.Instance is { IsDestroyed: false } level ? level.GetComponent<LevelTag>()?.LevelName : null;

    public CrossfadeBehaviour Cover => CrossfadeBehaviour.Instance!;

    public GameOverPanel GameOver => (GameOverPanel)Panels.GetPanelView(GameContentTypes.GameOverPanel)!;

    /// <summary>Registers a test level under each name (those in <paramref name="withoutTemplate"/> get none) and builds the game scene over <paramref name="levels"/>.</summary>
    public void Start(IReadOnlyList<string> levels, params string[] withoutTemplate)
    {
        _levels = levels;
        foreach (var name in levels.Except(withoutTemplate)) RegisterLevel(name);
        GameScene.Build(Host.World, levels);
    }

    public static void RegisterLevel(string name) => TemplateRegistry.Register(InGameController.LevelPathPrefix + name, () =>
    {
        var root = new GameObject("Level " + name);
        root.AddComponent<LevelBehaviour>();
        root.AddComponent<LevelTag>().LevelName = name;
        return root;
    });

    public void Advance(int frames = 1) => Host.Advance(frames);

    public void AdvanceSeconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>Real seconds since the world started.</summary>
    public double Now => Host.World.Time.RealtimeSinceStartup;

    /// <summary>Advances frame by frame until <paramref name="condition"/> holds (at most 30 s of game time).</summary>
    public double AdvanceUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 1800 && !condition(); i++) Advance();
        Assert.True(condition(), "Never came: " + what + $" (level {PlayingLevel}, panel {ActivePanel}, cover {Cover.GameObject.ActiveSelf} {Cover.Image.Color.A})" + string.Concat(Errors.Select(e => "\n  logged: " + e)));
        return Now;
    }

    /// <summary>Runs until a level is in play with its panel shown and the cover gone.</summary>
    public void AdvanceUntilPlaying() =>
        AdvanceUntil(() => PlayingLevel is not null && ActivePanel == GameContentTypes.InGamePanel && !Cover.GameObject.ActiveSelf, "a level in play");

    /// <summary>Decides the level in play and runs until the game-over panel shows.</summary>
    public void Finish(bool win)
    {
        LevelBehaviour.Instance!.Complete(win, 0f);
        AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
    }

    /// <summary>Plays one level to its end: decide, claim, and on to the next level in play.</summary>
    public void PlayLevel(bool win)
    {
        Finish(win);
        Press(win ? GameOver.RegularClaimButton! : GameOver.RegularRetryButton!);
        AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel == false && PlayingLevel is not null && !Cover.GameObject.ActiveSelf, "the next level");
    }

    /// <summary>A click as the event system delivers it: a button that is not interactable ignores it.</summary>
    public static void Press(Engine.UI.Button button) => button.OnPointerClick(new Engine.UI.PointerEventData());

    /// <summary>A new run of the game over the same store.</summary>
    public void Restart()
    {
        Close();
        Host = Open();
        GameScene.Build(Host.World, _levels);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Close();
        TemplateRegistry.Reset();
        Prefs.OpenInMemory();
        Log.Dispose();
        DataFolder.SetOverride(null);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: the folder is under the system's temporary folder.
        }
    }

    private ManualHost Open()
    {
        ResetStatics();
        Prefs.Open(_folder);
        Connectivity.Simulated = NetworkReachability.NotReachable;
        var host = new ManualHost(FrameTime);
        NavigationClock.Use(() => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) + TimeSpan.FromSeconds(host.World.Time.RealtimeSinceStartup));
        LumFacebookController.Initialize();
        return host;
    }

    private void Close()
    {
        Host.World.SendApplicationQuit();
        Host.Dispose();
        Prefs.Close();
        ResetStatics();
    }

    private void ResetStatics()
    {
        BackendStatics.Reset();
        Nav.ResetForTests();
        NavigationClock.ResetForTests();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        LumFacebookController.ResetForTests();
        FacebookSimulation.ResetForTests();
        GameController.ResetForTests();
        InGameController.ResetForTests();
        LevelBehaviour.ResetForTests();
        ConfettiBehaviour.ResetForTests();
        CrossfadeBehaviour.ResetForTests();
        GameOverPanel.ResetForTests();
        GameController.Instance = null;
        InGameController.Instance = null;
        HintController.Instance = null;
        TutorialPlayer.Instance = null;
        Connectivity.Simulated = null;
    }
}

/// <summary>Names the test level a template was made for.</summary>
public sealed class LevelTag : Behaviour
{
    public string LevelName { get; set; } = "";
}
