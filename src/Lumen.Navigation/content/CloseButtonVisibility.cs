using Engine.Scene;
using Engine.UI;

namespace LumenNavigation;

/// <summary>Shows or hides a view's close button with its decorations; only a shown button listens for clicks.</summary>
internal static class CloseButtonVisibility
{
    public static void Apply(Button? button, List<GameObject> elements, bool visible, Action clicked)
    {
        if (button == null) return;
        foreach (var element in elements)
            if (element != null) element.SetActive(visible);
        button.GameObject.SetActive(visible);
        // Removed first, so that showing twice still clicks once.
        button.OnClick.RemoveListener(clicked);
        if (visible) button.OnClick.AddListener(clicked);
    }
}
