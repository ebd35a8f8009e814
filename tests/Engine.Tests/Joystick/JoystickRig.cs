using Engine.Frame;
using Engine.Input;
using Engine.Joystick;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Joystick;

/// <summary>
/// A full-screen joystick area on a canvas scaled by 2 (a 2160×3840 screen against the 1080×1920
/// reference), so that canvas units and pixels differ. The background is 200 units wide with its pivot
/// at a corner; the stick's radius is 100 units, 200 pixels.
/// </summary>
internal sealed class JoystickRig : IDisposable
{
    public const float RadiusPixels = 200f;
    public static readonly Vec2 PressPoint = new(1000, 1500);

    public JoystickRig()
    {
        Screen.SetSize(2160, 3840);
        Pointer = new ScriptedPointer(Host.World);
        Canvas = UiBuilder.Canvas();
        Canvas.GameObject.AddComponent<CanvasScaler>();
        Area = UiBuilder.Image("stick area", Canvas, new Rect(0, 0, 1080, 1920));
        Area.Color = Color.Clear;
        Joystick = Area.GameObject.AddComponent<DynamicJoystick>();
        Background = UiBuilder.Image("pad", Area, new Rect(0, 0, 200, 200));
        Handle = UiBuilder.Image("knob", Background, new Rect(60, 60, 80, 80));
        Joystick.Background = Background.RectTransform;
        Joystick.Handle = Handle.RectTransform;
    }

    public ManualHost Host { get; } = new();

    public ScriptedPointer Pointer { get; }

    public Canvas Canvas { get; }

    public Image Area { get; }

    public DynamicJoystick Joystick { get; }

    public Image Background { get; }

    public Image Handle { get; }

    public static Vec2 CentreOf(Image image) => image.RectTransform.ScreenRect.Center;

    public void PressAt(Vec2 point)
    {
        Pointer.PressAt(point);
        Host.Advance();
    }

    public void MoveTo(Vec2 point)
    {
        Pointer.MoveTo(point);
        Host.Advance();
    }

    public void Release()
    {
        Pointer.Release();
        Host.Advance();
    }

    public void Dispose() => Host.Dispose();
}
