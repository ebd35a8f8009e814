using Engine.Frame;
using Engine.Scene;
using Engine.UI;
using LumenCoroutine;
using LumenNavigation;

namespace Lumen.Navigation.Tests;

/// <summary>
/// A fresh manual-clock world (sixtieth-second frames, 0.02 s physics steps) holding a navigation root
/// with its three managers; views are added below them per test. The navigation's UTC clock follows the
/// world's real time, and every manager event is recorded as "Kind.Event:type".
/// </summary>
public class NavigationScene : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private static readonly DateTime Origin = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public NavigationScene()
    {
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        Host = new ManualHost(FrameTime);
        NavigationClock.Use(() => Origin + TimeSpan.FromSeconds(Host.World.Time.RealtimeSinceStartup));

        Root = new GameObject("Navigation");
        Root.AddComponent<Canvas>();
        var navigation = Root.AddComponent<Nav>();
        Panels = AddManager<PanelManager>("Panels");
        Popups = AddManager<PopupManager>("Popups");
        Overlays = AddManager<OverlayManager>("Overlays");
        navigation.PanelManager = Panels;
        navigation.PopupManager = Popups;
        navigation.OverlayManager = Overlays;
        Record("Panel", Panels);
        Record("Popup", Popups);
        Record("Overlay", Overlays);
        Popups.AllPopupsClosed += () => Events.Add("Popup.AllPopupsClosed");
    }

    public ManualHost Host { get; }

    public LogRecorder Log { get; } = new();

    public GameObject Root { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public List<string> Events { get; } = [];

    public int Frame => Host.World.Time.FrameCount;

    /// <summary>Real seconds since the world started.</summary>
    public double Now => Host.World.Time.RealtimeSinceStartup;

    public void Advance(int frames = 1) => Host.Advance(frames);

    public void AdvanceSeconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>Advances frame by frame until <paramref name="condition"/> holds (at most 20 s); returns the real time at which it did.</summary>
    public double AdvanceUntil(Func<bool> condition)
    {
        for (var i = 0; i < 1200 && !condition(); i++) Advance();
        Assert.True(condition(), "The awaited state never came.");
        return Now;
    }

    /// <summary>
    /// Checks that something took <paramref name="seconds"/> to within one frame either way: a tween made
    /// before the tween phase already moves in the frame it was made in, one made later from the next frame.
    /// </summary>
    public static void AssertTook(double seconds, double from, double to) =>
        Assert.InRange(to - from, seconds - FrameTime - 1e-6, seconds + FrameTime + 1e-6);

    public T AddPanel<T>(string contentType) where T : PanelView, new() => AddView<T>(Panels, contentType, withCloseButton: false);

    public PanelView AddPanel(string contentType) => AddPanel<PanelView>(contentType);

    public T AddPopup<T>(string contentType, bool withCloseButton = true) where T : PopupView, new() => AddView<T>(Popups, contentType, withCloseButton);

    public PopupView AddPopup(string contentType, bool withCloseButton = true) => AddPopup<PopupView>(contentType, withCloseButton);

    public T AddOverlay<T>(string contentType, bool withCloseButton = true) where T : OverlayView, new() => AddView<T>(Overlays, contentType, withCloseButton);

    public OverlayView AddOverlay(string contentType, bool withCloseButton = true) => AddOverlay<OverlayView>(contentType, withCloseButton);

    /// <summary>The dimming component, filled by <paramref name="configure"/> before it wakes; its background starts hidden below the popups.</summary>
    public BlackenManager AddDimming(Action<BlackenManager>? configure = null)
    {
        var background = new GameObject("Background");
        background.AddComponent<Image>();
        background.Transform.SetParent(Popups.Transform, false);
        background.SetActive(false);
        var go = new GameObject("Dimming");
        go.Transform.SetParent(Root.Transform, false);
        go.SetActive(false);
        var dimming = go.AddComponent<BlackenManager>();
        dimming.PopupRoot = Popups.GameObject;
        dimming.OverlayRoot = Overlays.GameObject;
        dimming.BackgroundObject = background;
        configure?.Invoke(dimming);
        go.SetActive(true);
        return dimming;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Log.Dispose();
        Host.Dispose();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        NavigationClock.ResetForTests();
    }

    private T AddManager<T>(string name) where T : ContentManagerBase, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Root.Transform, false);
        RectTransform.Of(go).StretchToParent();
        return go.AddComponent<T>();
    }

    /// <summary>An inactive view object below its manager, with a close button child when asked, registered under the type.</summary>
    private static T AddView<T>(ContentManagerBase manager, string contentType, bool withCloseButton) where T : ContentBase, new()
    {
        var go = new GameObject(contentType);
        go.Transform.SetParent(manager.Transform, false);
        go.SetActive(false);
        RectTransform.Of(go).StretchToParent();
        var view = go.AddComponent<T>();
        if (withCloseButton)
        {
            var button = new GameObject("Close");
            button.Transform.SetParent(go.Transform, false);
            button.AddComponent<Image>();
            var closeButton = button.AddComponent<Button>();
            if (view is PopupView popup) popup.CloseButton = closeButton;
            if (view is OverlayView overlay) overlay.CloseButton = closeButton;
        }
        manager.AddDefinition(contentType, view);
        return view;
    }

    private void Record(string kind, ContentManagerBase manager)
    {
        manager.Opening += type => Events.Add(kind + ".Opening:" + type);
        manager.ActiveViewChanged += type => Events.Add(kind + ".ActiveViewChanged:" + type);
        manager.Opened += type => Events.Add(kind + ".Opened:" + type);
        manager.Closing += type => Events.Add(kind + ".Closing:" + type);
        manager.Closed += type => Events.Add(kind + ".Closed:" + type);
    }
}
