/*
 * Checks that collecting the render list picks up changes to the UI made since the previous
 * collection. The constructor builds one fixed scene, each case applies a single change to it, and
 * Drawn turns the collected items into a string of names and rectangles. No frame is advanced
 * here, so the layout has to come from Collect itself.
 */
using System.Globalization;
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An unchanged UI keeps its last layout; each kind of change is laid out at the next call.</summary>
public sealed class RelayoutTests : IDisposable
{
    private readonly ManualHost _host = new();
    private readonly CanvasRenderList _list = new();
    private readonly GameObject _holder;
    private readonly Canvas _canvas;
    private readonly RectTransform _panel;
    private readonly GameObject _badge;
    private readonly Canvas _popup;

    public RelayoutTests()
    {
        Screen.SetSize(1280, 720);
        // A panel in the top-right corner with a filling image; the canvas hangs under a plain object.
        _holder = new GameObject("holder");
        _canvas = UiBuilder.Canvas();
        _canvas.Transform.SetParent(_holder.Transform, worldPositionStays: false);
        // The panel is created at the bottom-left and then pinned 10 px in from the top-right
        // corner, so it covers 1280 - 10 - 200 = 1070 and 720 - 10 - 100 = 610.
        _panel = UiBuilder.Element("panel", _canvas, new Rect(0, 0, 200, 100));
        (_panel.AnchorMin, _panel.AnchorMax, _panel.Pivot, _panel.AnchoredPosition) = (Vec2.One, Vec2.One, Vec2.One, new Vec2(-10, -10));
        var fill = new GameObject("fill").AddComponent<Image>();
        fill.Transform.SetParent(_panel.Transform, worldPositionStays: false);
        fill.RectTransform.StretchToParent();
        // The badge starts as a plain object without a graphic and the popup is inactive, so at
        // first only "fill" is drawn.
        _badge = new GameObject("badge");
        _badge.Transform.SetParent(_panel.Transform, worldPositionStays: false);
        _popup = UiBuilder.Canvas("popup", sortingOrder: 1);
        UiBuilder.Image("dialog", _popup, new Rect(0, 0, 50, 50));
        _popup.GameObject.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moving the canvas's parent changes nothing on screen. The wider panel grows leftwards from
    /// its pinned edge: 1270 - 300 = 970. The moved panel keeps an offset of -30, so on the larger
    /// screen it is at 1920 - 30 - 200 = 1690. The badge sits at the panel's pivot, (1270, 710), so
    /// its 100 px square starts at (1220, 660).
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "none", "fill 1070,610,200,100" },
        { "active state", "fill 1070,610,200,100 dialog 0,0,50,50" },
        { "enabled", "" },
        { "rect property", "fill 970,610,300,100" },
        { "move of the canvas's parent", "fill 1070,610,200,100" },
        { "move of an element", "fill 1690,970,200,100" },
        { "move of an element alone", "fill 1050,610,200,100" },
        { "screen size", "fill 1710,970,200,100" },
        { "new component", "fill 1070,610,200,100 badge 1220,660,100,100" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_laid_out_at_the_next_call(string change, string expected)
    {
        // The first call lays the scene out and the second runs with nothing changed, so the
        // change below meets a layout that is already settled.
        Drawn();
        Drawn();
        switch (change)
        {
            case "active state": _popup.GameObject.SetActive(true); break;
            case "enabled": _canvas.Enabled = false; break;
            case "rect property": _panel.SizeDelta = new Vec2(300, 100); break;
            case "move of the canvas's parent": _holder.Transform.Position += new Vec3(50, 0, 0); break;
            case "move of an element":
                // Laid out now, the move becomes the panel's offset from its corner, which it keeps on a larger screen.
                _panel.Transform.LocalPosition += new Vec3(-20, 0, 0);
                Drawn();
                Screen.SetSize(1920, 1080);
                break;
            case "move of an element alone": _panel.Transform.LocalPosition += new Vec3(-20, 0, 0); break;
            case "screen size": Screen.SetSize(1920, 1080); break;
            case "new component": _badge.AddComponent<Image>(); break;
        }
        Assert.Equal(expected, Drawn());
    }

    /// <summary>The graphics drawn, with their screen rectangles as laid out.</summary>
    private string Drawn()
    {
        // Collect is the call under test. Rectangles are printed as whole pixels in the invariant
        // culture, and an empty list gives the empty string expected for the disabled canvas.
        _list.Collect(_host.World);
        var items = new List<string>();
        foreach (var item in _list.Items)
            items.Add(string.Create(CultureInfo.InvariantCulture, $"{item.Graphic.Name} {item.Rect.X:0},{item.Rect.Y:0},{item.Rect.Width:0},{item.Rect.Height:0}"));
        return string.Join(" ", items);
    }
}
