using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Dodgeball;

/// <summary>
/// The demo's UI: a panel in the top-left corner with a title, a few words, a pulsing button and a
/// countdown that empties like the game's dodge countdown.
/// </summary>
public static class DemoPanel
{
    public static readonly Color PanelColor = new(0.08f, 0.12f, 0.23f);
    public static readonly Color TitleColor = Color.White;
    public static readonly Color ButtonColor = new(0.98f, 0.55f, 0.15f);

    /// <summary>The countdown's picture: a disc, this colour above its middle and <see cref="CountdownLower"/> below, clear around it.</summary>
    public static readonly Color CountdownUpper = DemoScene.BallColor;
    public static readonly Color CountdownLower = Color.White;

    public const string Title = "DODGEBALL";
    public const string CountdownName = "Countdown";

    /// <summary>The countdown empties clockwise from the top in this many seconds, then starts full again.</summary>
    public const float CountdownSeconds = 4f;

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

        var countdown = Element<Image>(CountdownName, panel.Transform, anchor: Vec2.Zero, position: new Vec2(252f, 44f), size: new Vec2(48f), pivot: new Vec2(0.5f));
        countdown.Texture = TwoToneDisc(64, CountdownUpper, CountdownLower);
        countdown.FillMethod = ImageFillMethod.Radial360;
        countdown.FillOrigin = FillOrigin.Top;
        countdown.RaycastTarget = false;
        countdown.FillTo(0f, CountdownSeconds).SetEase(Ease.Linear).SetLoops(-1);

        return (panel, title);
    }

    /// <summary>A square picture of a disc in two colours, upper and lower, clear around it (rows from the top).</summary>
    private static Texture TwoToneDisc(int size, Color upper, Color lower)
    {
        var pixels = new Color[size * size];
        var centre = new Vec2((size - 1) * 0.5f);
        var radius = size * 0.45f;
        for (var row = 0; row < size; row++)
            for (var column = 0; column < size; column++)
            {
                var inside = Vec2.Distance(new Vec2(column, row), centre) <= radius;
                // Clear pixels keep the colour beside them, so that filtering leaves no dark rim.
                pixels[row * size + column] = (row < size / 2 ? upper : lower) with { A = inside ? 1f : 0f };
            }
        return Texture.FromPixels(size, size, pixels);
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
