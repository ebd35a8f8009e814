using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Settings;
using LumenGames;
using LumenGM;
using LumenNavigation;
using static Game.Content.Ui.UiElements;

namespace Game.Content.Scene;

/// <summary>
/// The game scene: the main camera and the sun, the backend's lifecycle controller (unless the app
/// made one already), the navigation root with its three managers and the game's three panels, the
/// coin counter, the hints, the cover, and the two controllers that run the level loop over
/// <c>levelNames</c>.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>The canvas size the interface is laid out for; other windows scale it, keeping between width and height.</summary>
    public static readonly Vec2 ReferenceResolution = new(1280f, 720f);

    /// <summary>A game id for a client without a backend of its own: it starts from its stored settings and sends nothing.</summary>
    private const int OfflineGameId = 1;

    public static void Build(World world, IReadOnlyList<string> levelNames) => Build(world, levelNames, null);

    /// <summary>
    /// Builds the scene; <paramref name="backend"/> configures a lifecycle controller when the world has
    /// none yet, and the settings popup changes <paramref name="settings"/> (kept in memory when none).
    /// With <paramref name="backendJoinsLater"/> the host brings the controller itself once its backend
    /// has started (the game waits on the loading panel meanwhile), so the scene makes none of its own.
    /// </summary>
    public static void Build(World world, IReadOnlyList<string> levelNames, LumGmSettings? backend, SettingsStore? settings = null, bool backendJoinsLater = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(levelNames);
        using var current = World.Use(world);
        BuildCameraAndLight(world);
        if (!backendJoinsLater && world.FindObjectOfType<LumGmControllerBase>() is null) CreateBackendController(world, backend ?? new LumGmSettings("", OfflineGameId, "", new GameSettings()));

        var navigation = Canvas(world, "Navigation", 10);
        var nav = navigation.AddComponent<Nav>();
        navigation.AddComponent<PauseListener>();
        navigation.AddComponent<GameSounds>();
        var panels = Stretched("Panels", navigation).AddComponent<PanelManager>();
        var popups = Stretched("Popups", navigation).AddComponent<PopupManager>();
        // Over the hud's canvas, so that no hint or counter draws over an open popup; under the cover.
        var popupCanvas = popups.GameObject.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 40;
        var overlays = Stretched("Overlays", navigation).AddComponent<OverlayManager>();
        nav.PanelManager = panels;
        nav.PopupManager = popups;
        nav.OverlayManager = overlays;

        var hud = Canvas(world, "Hud", 30);
        HudBuilder.CoinCounter(hud, out var coinTarget);
        HudBuilder.Hints(hud);
        HudBuilder.Tutorials(hud);
        HudBuilder.Notice(hud);
        HudBuilder.Cursor(hud);

        PanelsBuilder.Loading(panels);
        PanelsBuilder.InGame(panels);
        PanelsBuilder.GameOver(panels, coinTarget);
        PausePopupBuilder.Build(popups);
        SettingsPopupBuilder.Build(popups, settings ?? SettingsStore.InMemory());
        Dimming(navigation, popups, overlays);

        HudBuilder.Cover(Canvas(world, "Transition", 100));

        var loop = new GameObject("InGameController", world);
        loop.SetActive(false);
        loop.AddComponent<InGameController>().Levels = [.. levelNames];
        loop.SetActive(true);
        // Last: its start opens the loading panel and waits for the backend, so everything else must be there.
        new GameObject("GameController", world).AddComponent<GameController>();
    }

    private static void BuildCameraAndLight(World world)
    {
        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 200f;
        camera.Background = CameraBackground.SolidColor;
        camera.Transform.Position = new Vec3(0f, 6f, -12f);
        camera.Transform.LookAt(new Vec3(0f, 1f, 2f));
        camera.GameObject.AddComponent<CameraBrain>();

        var sun = new GameObject("Sun", world).AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        RenderSettings.AmbientColor = new Color(0.42f, 0.45f, 0.52f);
    }

    private static void CreateBackendController(World world, LumGmSettings settings)
    {
        var go = new GameObject("LumGmController", world);
        go.SetActive(false);
        go.AddComponent<LumGmController>().Configure(settings);
        go.SetActive(true);
    }

    /// <summary>A dimming veil behind the topmost popup, so that the paused court recedes and only the popup reads.</summary>
    private static void Dimming(GameObject navigation, PopupManager popups, OverlayManager overlays)
    {
        var veil = Stretched("DimmingBackground", popups.GameObject);
        veil.AddComponent<Image>().Color = new Color(0.03f, 0.03f, 0.08f, 0.6f);
        veil.SetActive(false);
        var dimming = Child("Dimming", navigation);
        dimming.SetActive(false);
        var blacken = dimming.AddComponent<BlackenManager>();
        blacken.PopupRoot = popups.GameObject;
        blacken.OverlayRoot = overlays.GameObject;
        blacken.BackgroundObject = veil;
        dimming.SetActive(true);
    }

    private static GameObject Canvas(World world, string name, int order)
    {
        var go = new GameObject(name, world);
        go.AddComponent<Canvas>().SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        return go;
    }
}
