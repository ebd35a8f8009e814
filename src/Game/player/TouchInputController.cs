using Engine.UI;
using LumenUtils;

namespace Game.Scripts.Helpers;

#pragma warning disable CS0067 // stub: the catcher callbacks that raise these land with the touch input

/// <summary>
/// The pointer and drag callbacks of a full-screen, invisible catcher, published as static events in
/// the coordinate mode of <see cref="InputType"/>.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>
{
    public static bool IsPressed { get; private set; }

    public static event Action<bool>? Pressed;

    /// <summary>A drag began: the press position in screen pixels (x, y, 0).</summary>
    public static event Action<Vec3>? DragBegin;

    /// <summary>Pointer down: the press position in screen pixels.</summary>
    public static event Action<Vec2>? PointerDown;

    public static event Action<Vec2, Vec2>? Dragging;

    public static event Action<Vec3>? ScaledDragging;

    public static event Action<Vec3, Vec3>? DragInProgress;

    public static event Action<PointerEventData>? DragEnd;

    public static event Action? PointerUp;

    public InputType InputType { get; set; }

    protected override void OnAwake() { }
}
