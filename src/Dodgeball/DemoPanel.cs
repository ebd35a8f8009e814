using Engine;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Dodgeball;

/// <summary>The demo's UI: a panel in the top-left corner with a title, a few words and a pulsing button.</summary>
public static class DemoPanel
{
    public static readonly Color PanelColor = new(0.08f, 0.12f, 0.23f);
    public static readonly Color TitleColor = Color.White;
    public static readonly Color ButtonColor = new(0.98f, 0.55f, 0.15f);

    public const string Title = "DODGEBALL";

    private static readonly Color BodyColor = new(0.78f, 0.84f, 0.95f);

    /// <summary>Builds the canvas; <paramref name="onClick"/> runs when the button is clicked.</summary>
    /// <returns>The panel's image and its title, whose screen rectangles say where to look.</returns>
    public static (Image Panel, Text Title) Build(Action onClick)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(1280f, 720f);

        var panel = Element<Image>("Panel", canvas.Transform, anchor: new Vec2(0f, 1f), position: new Vec2(32f, -32f), size: new Vec2(400f, 196f));
        panel.Color = PanelColor;

        var title = Element<Text>("Title", panel.Transform, anchor: new Vec2(0f, 1f), position: new Vec2(24f, -20f), size: new Vec2(352f, 48f));
        title.Value = Title;
        title.FontSize = 40f;
        title.Font = "bold";
        title.Alignment = TextAlignment.MiddleLeft;
        title.Color = TitleColor;

        var body = Element<Text>("Body", panel.Transform, anchor: new Vec2(0f, 1f), position: new Vec2(24f, -72f), size: new Vec2(352f, 48f));
        body.Value = "Bend out of every ball's path,\nthen throw it back.";
        body.FontSize = 18f;
        body.Alignment = TextAlignment.UpperLeft;
        body.Color = BodyColor;

        var button = Element<Image>("Slow motion", panel.Transform, anchor: new Vec2(0f, 0f), position: new Vec2(24f + 90f, 20f + 24f), size: new Vec2(180f, 48f), pivot: new Vec2(0.5f));
        button.Color = ButtonColor;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Element<Text>("Label", button.Transform, anchor: new Vec2(0f, 0f), position: Vec2.Zero, size: new Vec2(180f, 48f));
        label.Value = "SLOW MOTION";
        label.FontSize = 22f;
        label.Font = "bold";
        label.Color = PanelColor;
        // A gentle pulse asks for the click.
        button.RectTransform.ScaleTo(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);

        return (panel, title);
    }

    /// <summary>An element anchored to one point of its parent and placed by its pivot, which is the anchor's corner unless given.</summary>
    internal static T Element<T>(string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go.AddComponent<T>();
    }
}
