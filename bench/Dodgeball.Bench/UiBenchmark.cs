/*
 * Times a frame loop over a synthetic UI and reports the timing and the size of the last draw
 * list. Run builds the scene once, with BuildPanel adding each panel and its children under one
 * canvas. The local function Frame then does one frame's work in a fixed order: pointer, host
 * step, draw list. Frames repeats it for FrameMeasurement, which gets both the warm-up and the
 * measured count.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Dodgeball.Bench;

/// <summary>A frame of a 300-element UI beside 1,000 scene objects: layout, a dragging pointer and the draw list.</summary>
public sealed class UiBenchmark : IBenchmark
{
    private const int Panels = 20;
    private const int ElementsPerPanel = 15;
    private const int SceneObjects = 1000;
    private const int WarmupFrames = 500;
    private const int MeasuredFrames = 5_000;

    public string Name => "ui";

    public void Run(FigureWriter figures)
    {
        Screen.SetSize(1280, 720);
        using var host = new ManualHost(1f / 60f);
        for (var i = 0; i < SceneObjects; i++) _ = new GameObject("prop " + i);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vec2(1920, 1080);
        for (var p = 0; p < Panels; p++) BuildPanel(canvas.Transform, p);

        var pointer = new ScriptedPointer(host.World);
        var list = new CanvasRenderList();
        pointer.PressAt(new Vec2(640, 360));
        void Frame(int frame)
        {
            // The angle grows by 0.05 radians a frame, so one lap takes about 126 frames. The
            // ellipse spans x 340 to 940 and y 160 to 560, inside the 1280 by 720 screen.
            var angle = frame * 0.05f;
            pointer.MoveTo(new Vec2(640 + 300 * MathF.Cos(angle), 360 + 200 * MathF.Sin(angle)));
            host.Advance();
            list.Collect(host.World);
        }

        void Frames(int count)
        {
            for (var f = 0; f < count; f++) Frame(f);
        }

        FrameMeasurement.Measure(Frames, WarmupFrames, MeasuredFrames).Report(figures, "ui");
        figures.Figure("ui.drawn", list.Items.Length, "items");
    }

    private static void BuildPanel(Transform canvas, int index)
    {
        var panel = new GameObject("panel " + index).AddComponent<Image>();
        panel.Transform.SetParent(canvas, worldPositionStays: false);
        panel.RectTransform.SizeDelta = new Vec2(400, 300);
        // Panels stand five to a row: index 7 is column 2, row 1, which gives x = 2 * 300 - 600 =
        // 0 and y = 200 - 300 = -100.
        panel.RectTransform.AnchoredPosition = new Vec2(index % 5 * 300 - 600, index / 5 * 200 - 300);
        for (var e = 0; e < ElementsPerPanel; e++)
        {
            var go = new GameObject("element " + e);
            go.Transform.SetParent(panel.Transform, worldPositionStays: false);
            if (e % 3 == 0) go.AddComponent<Text>().Value = "label " + e;
            else go.AddComponent<Image>().FillAmount = 0.5f;
            // Elements 1, 6 and 11 become buttons; 6 is also a multiple of 3, so that one sits on
            // a text and the others on images.
            if (e % 5 == 1) go.AddComponent<Button>();
            var rect = RectTransform.Of(go);
            rect.SizeDelta = new Vec2(60, 30);
            rect.AnchoredPosition = new Vec2(e % 5 * 70 - 140, e / 5 * 40 - 40);
        }
    }
}
