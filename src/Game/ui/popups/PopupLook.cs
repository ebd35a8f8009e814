using Engine;
using Engine.Scene;
using Engine.UI;
using Game.Content.Ui;
using LumenNavigation;
using static Game.Content.Ui.UiElements;

namespace Game.Scripts.Views;

/// <summary>The look the game's own popups share, that of its result panels: a rounded light card, a bold title, and rounded buttons with a lip.</summary>
internal static class PopupLook
{
    public static readonly Color CardColor = UiStyle.Card;
    public static readonly Color InkColor = UiStyle.Ink;
    public static readonly Color ButtonColor = new(0.25f, 0.55f, 0.85f);

    /// <summary>An inactive card of <paramref name="size"/> centred under the popup manager, registered as its content type.</summary>
    public static T Card<T>(PopupManager popups, string contentType, Vec2 size, string title) where T : PopupView, new()
    {
        ArgumentNullException.ThrowIfNull(popups);
        var go = Centred(contentType, popups.GameObject, size);
        go.SetActive(false);
        // The card catches the pointer, so that a press beside a button does not reach the game under it.
        Box(go, size, 40f, CardColor).RaycastTarget = true;
        Label(Centred("Title", go, new Vec2(size.X, 80f), new Vec2(0f, size.Y / 2f - 64f)), title, 52f, InkColor, shadow: false);
        var view = go.AddComponent<T>();
        popups.AddDefinition(contentType, view);
        return view;
    }

    public static (Button Button, Text Caption) Button(GameObject parent, string name, string caption, Vec2 position, Vec2 size)
    {
        var go = Centred(name, parent, size, position);
        var button = UiElements.Button(go, size, caption, ButtonColor);
        // The caption's top text, not its shadow: the shadow copies whatever the top one says.
        return (button, go.Transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!);
    }
}
