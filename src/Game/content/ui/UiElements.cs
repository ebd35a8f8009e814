using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>Small builders of canvas elements: placed by anchor, with pictures, bold labels and buttons.</summary>
public static class UiElements
{
    public static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static GameObject Stretched(string name, GameObject parent)
    {
        var go = Child(name, parent);
        RectTransform.Of(go).StretchToParent();
        return go;
    }

    /// <summary>An element of <paramref name="size"/> whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/>.</summary>
    public static GameObject Placed(string name, GameObject parent, Vec2 anchor, Vec2 size, Vec2 offset = default)
    {
        var go = Child(name, parent);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return go;
    }

    /// <summary>A centred element.</summary>
    public static GameObject Centred(string name, GameObject parent, Vec2 size, Vec2 offset = default)
    {
        var go = Placed(name, parent, new Vec2(0.5f), size);
        RectTransform.Of(go).AnchoredPosition = offset;
        return go;
    }

    public static Image Picture(GameObject go, Texture? texture, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Texture = texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded box drawn at its own size, so its corners stay round.</summary>
    public static Image Box(GameObject go, Vec2 size, float radius, Color color) =>
        Picture(go, UiPictures.RoundedBox((int)size.X, (int)size.Y, radius), color);

    /// <summary>A bold label with a soft drop shadow under it, filling its element.</summary>
    public static Text Label(GameObject go, string value, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool shadow = true)
    {
        if (shadow)
        {
            var under = Stretched("Shadow", go);
            RectTransform.Of(under).AnchoredPosition = new Vec2(fontSize * 0.05f + 1f, -(fontSize * 0.06f + 1f));
            Text(under, value, fontSize, UiStyle.Shadow, alignment);
            var top = Text(Stretched("Text", go), value, fontSize, color, alignment);
            var follower = go.AddComponent<ShadowFollower>();
            follower.Source = top;
            follower.Shadow = under.GetComponent<Text>();
            return top;
        }
        return Text(go, value, fontSize, color, alignment);
    }

    /// <summary>A rounded button with a bold caption and a darker lip under it.</summary>
    public static Button Button(GameObject go, Vec2 size, string caption, Color color)
    {
        var lip = Stretched("Lip", go);
        RectTransform.Of(lip).AnchoredPosition = new Vec2(0f, -7f);
        Box(lip, size, size.Y * 0.4f, Color.Lerp(color, Color.Black, 0.35f));
        var face = Box(Stretched("Face", go), size, size.Y * 0.4f, color);
        face.RaycastTarget = true;
        Label(Stretched("Caption", go), caption, size.Y * 0.46f, Color.White);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    private static Text Text(GameObject go, string value, float fontSize, Color color, TextAlignment alignment)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Font = UiStyle.BoldFont;
        return text;
    }
}
