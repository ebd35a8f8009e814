using Engine;
using Engine.Joystick;
using Engine.Scene;
using Engine.UI;
using Game.Content.Ui;
using static Game.Content.Ui.UiElements;

namespace Game.Content.Combat;

/// <summary>
/// The on-screen stick of the throwing turn: a pad and a knob that appear under the finger, on a canvas of
/// the level under the panels. The throw feeds it the gameplay finger, so its area catches no touches.
/// Built hidden: the throw shows it.
/// </summary>
internal static class JoystickBuilder
{
    // Drawn below the panels' canvases.
    private const int SortingOrder = -10;
    private const float PadSize = 220f;

    public static DynamicJoystick Build(Transform levelRoot)
    {
        var canvasObject = new GameObject("Joystick canvas");
        canvasObject.Transform.SetParent(levelRoot, worldPositionStays: false);
        canvasObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 1f;

        var area = new GameObject("Joystick area");
        area.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        RectTransform.Of(area).StretchToParent();
        area.SetActive(false);

        var pad = Picture(Centred("Pad", area, new Vec2(PadSize)), UiPictures.Ring, new Color(1f, 1f, 1f, 0.35f));
        var knob = Picture(Centred("Knob", pad.GameObject, new Vec2(PadSize * 0.42f)), UiPictures.Disc, new Color(1f, 1f, 1f, 0.8f));

        var joystick = area.AddComponent<DynamicJoystick>();
        joystick.Background = pad.RectTransform;
        joystick.Handle = knob.RectTransform;
        return joystick;
    }
}
