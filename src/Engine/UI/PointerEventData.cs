using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The primary pointer as a pointer event sees it. The event system reuses one instance for every
/// event of a press, so a handler that keeps it sees it change.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels from the bottom-left, y up.</summary>
    public Vec2 Position { get; set; }

    /// <summary>Where the current press went down.</summary>
    public Vec2 PressPosition { get; set; }

    /// <summary>The movement since the previous event.</summary>
    public Vec2 Delta { get; set; }

    /// <summary>The UI object that was under the pointer when it went down.</summary>
    public GameObject? PressedObject { get; set; }

    /// <summary>The object receiving the drag events, once a drag has begun.</summary>
    public GameObject? DraggedObject { get; set; }

    /// <summary>The UI object under the pointer now.</summary>
    public GameObject? CurrentObject { get; set; }

    public bool IsDragging { get; set; }
}
