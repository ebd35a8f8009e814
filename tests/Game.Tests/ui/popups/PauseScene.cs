/*
 * Gives the pause tests a small world whose frames run only when asked for. The constructor clears
 * the static controllers, opens a host, hangs the three managers under one root and registers the
 * views by type name. Tests then act through ShowPanel, PressEscape and Settle, which advance the
 * host, and read the outcome from ActivePopup and Time. Dispose closes the world and clears the
 * same statics.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Settings;
using LumenCoroutine;
using LumenNavigation;

namespace Game.Tests.Ui.Popups;

/// <summary>
/// A manual-clock world with the navigation root, the pause listener on it, an in-game panel and a
/// menu panel, a plain popup with a close button, and the pause and settings popups as the game builds them.
/// </summary>
public class PauseScene : IDisposable
{
    public const string InGamePanel = "InGamePanel";
    public const string MenuPanel = "MenuPanel";
    public const string OtherPopup = "OtherPopup";

    public PauseScene()
    {
        // These three keep state for the whole process, so what an earlier test left has to go
        // before a new world is built on them.
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        GamePause.ResetForTests();
        // Has to come before the game objects, which are created without naming a world and land
        // in the current one. A frame lasts 1/60 s, so 60 of them make a second.
        Host = new ManualHost(1f / 60f);
        var root = new GameObject("Navigation");
        root.AddComponent<Canvas>();
        var navigation = root.AddComponent<Nav>();
        root.AddComponent<PauseListener>();
        Panels = Manager<PanelManager>(root, "Panels");
        Popups = Manager<PopupManager>(root, "Popups");
        navigation.PanelManager = Panels;
        navigation.PopupManager = Popups;
        navigation.OverlayManager = Manager<OverlayManager>(root, "Overlays");
        View<InstantPanel>(Panels, InGamePanel);
        View<InstantPanel>(Panels, MenuPanel);
        var other = View<PopupView>(Popups, OtherPopup);
        var close = new GameObject("Close");
        close.Transform.SetParent(other.Transform, false);
        other.CloseButton = close.AddComponent<Button>();
        Pause = PausePopupBuilder.Build(Popups);
        Settings = SettingsPopupBuilder.Build(Popups, Store);
    }

    public ManualHost Host { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public PausePopup Pause { get; }

    public SettingsPopup Settings { get; }

    /// <summary>
    /// Initialised before the constructor body runs, which hands it to the settings popup. It lives
    /// in memory and belongs to this instance, so a changed setting does not reach the next test.
    /// </summary>
    public SettingsStore Store { get; } = SettingsStore.InMemory();

    public FrameTime Time => Host.World.Time;

    /// <summary>
    /// Null while no popup is active.
    /// </summary>
    public string? ActivePopup => Popups.ActivePopupView?.ContentType;

    public void ShowPanel(string type)
    {
        Panels.ChangePanel(type);
        Settle();
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second call counts as
    /// a new press.
    /// </summary>
    public void PressEscape()
    {
        var feed = InputSystem.For(Host.World).Feed;
        feed.SetKey(Key.Escape, true);
        Host.Advance();
        feed.SetKey(Key.Escape, false);
        Host.Advance();
    }

    /// <summary>Runs a second of frames, long enough for any popup to open or close.</summary>
    public void Settle() => Host.Advance(60);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        // The host goes first, so that the resets also clear what its teardown leaves in the
        // statics.
        Host.Dispose();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        GamePause.ResetForTests();
    }

    private static T Manager<T>(GameObject root, string name) where T : ContentManagerBase, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        RectTransform.Of(go).StretchToParent();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Uses the type both as the object's name and as the key the manager finds the view by. The
    /// object is switched off before the component is added, so the view starts hidden.
    /// </summary>
    private static T View<T>(ContentManagerBase manager, string type) where T : ContentBase, new()
    {
        var go = new GameObject(type);
        go.Transform.SetParent(manager.Transform, false);
        go.SetActive(false);
        var view = go.AddComponent<T>();
        manager.AddDefinition(type, view);
        return view;
    }

    /// <summary>A panel with nothing to animate.</summary>
    private sealed class InstantPanel : PanelView
    {
        /// <summary>
        /// Reports the opening as finished within the same call, since there is no animation whose
        /// end could do it.
        /// </summary>
        public override void Open(PanelParams parameters)
        {
            base.Open(parameters);
            OnOpened();
        }
    }
}
