/*
 * Builds a small navigation tree in code and leaves it to run on its own. Build makes a root
 * canvas with one manager each for panels, popups and overlays, hands them to the shared Nav
 * component, and registers inactive views with them under content-type strings. From then on the
 * strings connect everything: a button click registers parameters naming a content type, and the
 * popup manager looks after the request. Managers must exist before their views, and the views
 * must be registered before the first panel is opened at the end.
 */
using System.Collections;
using Engine;
using Engine.Routines;
using Engine.Scene;
using Engine.UI;
using LumenNavigation;

namespace Dodgeball.Demos;

/// <summary>
/// The navigation in the window until the game's own screens replace it: a panel whose buttons request a
/// queued popup and an asynchronous popup that loads under the loading overlay, both above the shared
/// dimming background; Escape goes back.
/// </summary>
public static class NavigationDemo
{
    public const string SceneName = "Navigation";
    /// <summary>
    /// The content types serve both as the key a view is registered under and as its object's name,
    /// so a request must use the same constant as the registration.
    /// </summary>
    public const string PanelType = "DemoPanel";
    public const string PopupType = "DemoPopup";
    public const string AsyncPopupType = "DemoAsyncPopup";
    public const string ShowPopupButton = "ShowPopupButton";
    public const string LoadPopupButton = "LoadPopupButton";
    public const string CloseButtonName = "CloseButton";

    /// <summary>Real seconds the asynchronous popup's content takes to load.</summary>
    public const float LoadSeconds = 1.5f;

    /// <summary>Seconds after which the asynchronous popup gives up loading.</summary>
    public const int LoadTimeLimitSeconds = 5;

    public static readonly Color PanelColor = new(0.12f, 0.16f, 0.22f);
    public static readonly Color ButtonColor = new(0.25f, 0.55f, 0.85f);
    private static readonly Color CardColor = new(0.95f, 0.95f, 0.92f);
    private static readonly Color InkColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>Builds the navigation canvas in <paramref name="world"/> and opens the demo panel.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject("Navigation", world);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(1280f, 720f);
        var navigation = root.AddComponent<Nav>();
        root.AddComponent<EscapeButtonListener>();

        var panels = Manager<PanelManager>("Panels", root);
        var popups = Manager<PopupManager>("Popups", root);
        // The popups' drawing order is handed to every popup that opens.
        popups.GameObject.AddComponent<Canvas>().SortingOrder = 20;
        var overlays = Manager<OverlayManager>("Overlays", root);
        // The button handlers reach the popup manager through Nav's static access rather than a
        // captured reference, so Nav has to be given its managers before a click can do anything.
        navigation.PanelManager = panels;
        navigation.PopupManager = popups;
        navigation.OverlayManager = overlays;

        // Made before the popup views, so it comes ahead of them among the children of the popups'
        // object, and starts hidden because no popup is open yet.
        var background = Stretched("DimmingBackground", popups.GameObject);
        background.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        background.SetActive(false);

        BuildPanel(panels);
        BuildPopup<PopupView>(popups, PopupType, "A queued popup.\nClose it, or press Escape.");
        BuildPopup<SlowContentPopup>(popups, AsyncPopupType, "Loaded after " + LoadSeconds + " s\nunder the loading overlay.");
        BuildLoadingOverlay(overlays);

        var dimming = Child("Dimming", root);
        // Switched off while the component is added and filled in, so that it wakes only at the
        // SetActive(true) below, with both roots and the background already set. Adding it to an
        // active object would let it wake with them empty.
        dimming.SetActive(false);
        var blacken = dimming.AddComponent<BlackenManager>();
        blacken.PopupRoot = popups.GameObject;
        blacken.OverlayRoot = overlays.GameObject;
        blacken.BackgroundObject = background;
        dimming.SetActive(true);

        // Comes last: the panel's definition is registered by BuildPanel, and its buttons name
        // popups that must be registered too.
        panels.Open(PanelType);
    }

    private static void BuildPanel(PanelManager panels)
    {
        var view = View<InstantPanel>(panels, PanelType);
        view.AddComponent<Image>().Color = PanelColor;
        Label(view, "Navigation demo", new Vec2(0f, 220f), 56f, Color.White);
        Label(view, "One panel, a queued popup, an asynchronous popup and the dimming background.", new Vec2(0f, 150f), 26f, Color.White);
        var show = Button(view, ShowPopupButton, "Show popup", new Vec2(0f, 20f));
        // Nav.Popup is read at the click, not while building; when there is no popup manager by
        // then, the click does nothing.
        show.OnClick.AddListener(() => Nav.Popup?.Register(new PopupParams(PopupType, NavigationType.Queue)));
        var load = Button(view, LoadPopupButton, "Load popup", new Vec2(0f, -100f));
        // The time limit travels with the request. Loading takes 1.5 s against a limit of 5 s, so
        // the popup normally opens; raising LoadSeconds past the limit would make it give up
        // instead.
        load.OnClick.AddListener(() => Nav.Popup?.Register(new AsyncPopupParams(AsyncPopupType, LoadTimeLimitSeconds)));
    }

    private static void BuildPopup<T>(PopupManager popups, string contentType, string message) where T : PopupView, new()
    {
        var view = View<T>(popups, contentType, new Vec2(620f, 380f));
        view.AddComponent<Image>().Color = CardColor;
        Label(view, message, new Vec2(0f, 50f), 32f, InkColor);
        // View has just added a T to this object, so the lookup cannot come back null. The button
        // is assigned while the view is still inactive, before it can be shown.
        view.GetComponent<T>()!.CloseButton = Button(view, CloseButtonName, "Close", new Vec2(0f, -120f));
    }

    private static void BuildLoadingOverlay(OverlayManager overlays)
    {
        // Registered under the library's common loading type rather than a name of the demo's own,
        // so no code here has to open it.
        var view = View<OverlayView>(overlays, CommonContentTypes.LoadingOverlay, new Vec2(360f, 140f));
        view.AddComponent<Image>().Color = InkColor;
        Label(view, "Loading...", Vec2.Zero, 40f, Color.White);
    }

    private static T Manager<T>(string name, GameObject root) where T : ContentManagerBase, new() => Stretched(name, root).AddComponent<T>();

    /// <summary>An inactive view object below its manager, registered under its content type; full screen without a size.</summary>
    private static GameObject View<T>(ContentManagerBase manager, string contentType, Vec2? size = null) where T : ContentBase, new()
    {
        var go = size is { } s ? Sized(contentType, manager.GameObject, s, Vec2.Zero) : Stretched(contentType, manager.GameObject);
        // Hidden before the view component is added, so the component does not wake during the
        // build and the caller can still add images, labels and buttons to it.
        go.SetActive(false);
        manager.AddDefinition(contentType, go.AddComponent<T>());
        return go;
    }

    private static Button Button(GameObject parent, string name, string caption, Vec2 position)
    {
        var go = Sized(name, parent, new Vec2(320f, 90f), position);
        go.AddComponent<Image>().Color = ButtonColor;
        Label(go, caption, Vec2.Zero, 34f, Color.White);
        // The caption is a child object, while the image and the button share this one; the caller
        // attaches the click handler to the returned component.
        return go.AddComponent<Button>();
    }

    private static void Label(GameObject parent, string value, Vec2 position, float fontSize, Color color)
    {
        // The box is 1100 wide whatever the parent's size, and its height grows with the font:
        // size 32 gives 80 units, room for the popups' two-line messages.
        var go = Sized("Label", parent, new Vec2(1100f, fontSize * 2.5f), position);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
    }

    private static GameObject Stretched(string name, GameObject parent)
    {
        var go = Child(name, parent);
        RectTransform.Of(go).StretchToParent();
        return go;
    }

    private static GameObject Sized(string name, GameObject parent, Vec2 size, Vec2 position)
    {
        var go = Child(name, parent);
        var rect = RectTransform.Of(go);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        // Taking the parent's world keeps the whole tree in the world handed to Build.
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A panel that has nothing to animate, so it reports opened as soon as it is shown.</summary>
    private sealed class InstantPanel : PanelView
    {
        public override void Open(PanelParams parameters)
        {
            // The base class opens the panel first; only then is it reported as opened, since no
            // animation will do so later.
            base.Open(parameters);
            OnOpened();
        }
    }

    /// <summary>Stands in for content fetched from elsewhere: it takes <see cref="LoadSeconds"/> of real time.</summary>
    private sealed class SlowContentPopup : AsyncPopupView
    {
        protected override IEnumerator InitializeContent()
        {
            // Waits on real time, so a paused or slowed game clock does not stretch the load.
            yield return new WaitForSecondsRealtime(LoadSeconds);
        }
    }
}
