using Engine;
using Engine.Scene;
using Engine.UI;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>The look the game's own popups share: a light card, a title, and wide blue buttons with white captions.</summary>
internal static class PopupLook
{
    public static readonly Color CardColor = new(0.95f, 0.95f, 0.92f);
    public static readonly Color InkColor = new(0.1f, 0.1f, 0.12f);
    public static readonly Color ButtonColor = new(0.25f, 0.55f, 0.85f);

    /// <summary>An inactive card of <paramref name="size"/> centred under the popup manager, registered as its content type.</summary>
    public static T Card<T>(PopupManager popups, string contentType, Vec2 size, string title) where T : PopupView, new()
    {
        ArgumentNullException.ThrowIfNull(popups);
        var go = Sized(contentType, popups.GameObject, size, Vec2.Zero);
        go.SetActive(false);
        go.AddComponent<Image>().Color = CardColor;
        Label(go, title, new Vec2(0f, size.Y / 2f - 60f), new Vec2(size.X, 80f), 48f, InkColor);
        var view = go.AddComponent<T>();
        popups.AddDefinition(contentType, view);
        return view;
    }

    public static (Button Button, Text Caption) Button(GameObject parent, string name, string caption, Vec2 position, Vec2 size)
    {
        var go = Sized(name, parent, size, position);
        go.AddComponent<Image>().Color = ButtonColor;
        var text = Label(go, caption, Vec2.Zero, size, 30f, Color.White);
        return (go.AddComponent<Button>(), text);
    }

    private static Text Label(GameObject parent, string value, Vec2 position, Vec2 size, float fontSize, Color color)
    {
        var text = Sized("Label", parent, size, position).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    private static GameObject Sized(string name, GameObject parent, Vec2 size, Vec2 position)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        var rect = RectTransform.Of(go);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }
}
