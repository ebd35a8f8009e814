using Engine.Scene;

namespace LumenNavigation;

/// <summary>A scene object lifted above the dimming while one of its content types is shown.</summary>
[Serializable]
public class NonBlockedObjectInfo
{
    public GameObject? Object { get; set; }

    /// <summary>Where the object returns to; recorded when the dimming component is created.</summary>
    public GameObject? OriginalParent { get; set; }

    /// <summary>Popup and overlay content types during which the object is lifted.</summary>
    public List<string> ContentTypes { get; set; } = [];
}
