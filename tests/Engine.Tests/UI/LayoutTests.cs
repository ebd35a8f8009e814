/*
 * Checks where UI elements end up on screen, given their anchors, pivot, offsets, canvas scale and
 * transforms. Rectangles are in pixels with the origin at the bottom-left and y pointing up. Most
 * tests build a small tree, change the screen, a transform or a parent, and compare ScreenRect,
 * the Transform position or AnchoredPosition with values worked out by hand. Some changes are read
 * back at once, while tests that resize an existing layout advance the host one frame first.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly ManualHost _host = new();

    public LayoutTests()
    {
        // Screen size and the template registry are static, so each test starts by resetting them;
        // the expected numbers assume 1280 by 720 unless a test sets another size.
        Screen.SetSize(1280, 720);
        TemplateRegistry.Reset();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Allows 0.01 px of float error, measured separately on the lower-left corner and on the size.
    /// </summary>
    private static void Near(Rect expected, Rect actual) =>
        Assert.True(Vec2.Distance(expected.Min, actual.Min) < 0.01f && Vec2.Distance(expected.Size, actual.Size) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares X and Y only, so depth has to be asserted separately where it matters.
    /// </summary>
    private static void Near(Vec2 expected, Vec3 actual) =>
        Assert.True(Vec2.Distance(expected, new Vec2(actual.X, actual.Y)) < 0.01f, $"expected {expected}, got {actual}");

    private static Vec2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Expected place for each layout on both screens. Top-right: 1280 - 10 - 100 = 1170 and 720 -
    /// 20 - 50 = 650. Stretched: a size delta of -40 leaves 1280 - 40 = 1240, or 20 px on each
    /// side. Pivot at its corner: 0.25 * 1280 + 10 = 330, but 0.25 * 1920 + 10 = 490.
    /// </summary>
    public static TheoryData<string, int, int, Rect> AnchorCases => new()
    {
        { "centre", 1280, 720, new Rect(540, 310, 200, 100) },
        { "centre", 1920, 1080, new Rect(860, 490, 200, 100) },
        { "top-right corner", 1280, 720, new Rect(1170, 650, 100, 50) },
        { "top-right corner", 1920, 1080, new Rect(1810, 1010, 100, 50) },
        { "stretched with margins", 1280, 720, new Rect(20, 20, 1240, 680) },
        { "stretched with margins", 1920, 1080, new Rect(20, 20, 1880, 1040) },
        { "bottom bar", 1280, 720, new Rect(0, 30, 1280, 80) },
        { "bottom bar", 1920, 1080, new Rect(0, 30, 1920, 80) },
        { "pivot at its corner", 1280, 720, new Rect(330, 360, 100, 100) },
        { "pivot at its corner", 1920, 1080, new Rect(490, 540, 100, 100) },
    };

    /// <summary>
    /// The layout name selects the anchor settings in the switch. Its default arm serves "pivot at
    /// its corner", so a new name in the data needs an arm of its own or it silently gets those
    /// values.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_and_pivot_place_an_element_on_screens_of_two_sizes(string layout, int width, int height, Rect expected)
    {
        Screen.SetSize(width, height);
        var canvas = UiBuilder.Canvas();
        var element = new GameObject(layout).AddComponent<RectTransform>();
        element.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        (element.AnchorMin, element.AnchorMax, element.Pivot, element.AnchoredPosition, element.SizeDelta) = layout switch
        {
            "centre" => (V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 100)),
            "top-right corner" => (V(1, 1), V(1, 1), V(1, 1), V(-10, -20), V(100, 50)),
            "stretched with margins" => (V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-40, -40)),
            "bottom bar" => (V(0, 0), V(1, 0), V(0.5f, 0), V(0, 30), V(0, 80)),
            _ => (V(0.25f, 0.5f), V(0.25f, 0.5f), V(0, 0), V(10, 0), V(100, 100)),
        };

        Near(expected, element.ScreenRect);
        // Without a scaler one canvas unit is one pixel, so the element's own size equals its size
        // on screen.
        Assert.Equal(expected.Size, element.Size);
        // The Transform sits at the pivot, in screen pixels.
        Near(expected.Min + expected.Size * element.Pivot, element.Transform.Position);
    }

    [Fact]
    public void A_resized_screen_moves_elements_with_the_edges_they_are_anchored_to()
    {
        var canvas = UiBuilder.Canvas();
        var panel = new GameObject("panel").AddComponent<RectTransform>();
        panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        panel.StretchToParent();
        // Stretched anchors make the size delta relative to the parent, so -100 leaves a margin of
        // 50 px on each side. The badge's right edge is then at 1280 - 50 = 1230 and its left edge
        // at 1190.
        panel.SizeDelta = V(-100, -100);
        var badge = new GameObject("badge").AddComponent<RectTransform>();
        badge.Transform.SetParent(panel.Transform, worldPositionStays: false);
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = V(1, 1);
        badge.SizeDelta = V(40, 40);
        Near(new Rect(1190, 630, 40, 40), badge.ScreenRect);

        Screen.SetSize(800, 600);
        _host.Advance();
        // The same margins on the smaller screen give 800 - 50 - 40 = 710 and 600 - 50 - 40 = 510.
        // The offset from the anchor stays zero; only the anchor has moved.
        Near(new Rect(710, 510, 40, 40), badge.ScreenRect);
        Near(V(750, 550), badge.Transform.Position);
        Assert.Equal(Vec2.Zero, badge.AnchoredPosition);
    }

    [Fact]
    public void A_hidden_panel_is_laid_out_for_a_resized_screen_while_it_stays_hidden()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Element("panel", canvas, new Rect(0, 0, 1280, 720));
        // With the upper anchor at the far corner and no size delta, the panel fills the canvas,
        // and the badge's pivot sits in the canvas's top-right corner.
        panel.AnchorMax = V(1, 1);
        panel.SizeDelta = Vec2.Zero;
        var badge = UiBuilder.Element("badge", panel, new Rect(0, 0, 40, 40));
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = V(1, 1);
        badge.AnchoredPosition = Vec2.Zero;
        _host.Advance();
        // The panel is hidden and a frame passes before the resize, so the new size arrives while
        // the panel is already inactive.
        panel.GameObject.SetActive(false);
        _host.Advance();

        Screen.SetSize(800, 600);
        _host.Advance();
        // Read from the transform, which the element's own accessors would lay out first.
        Near(V(800, 600), badge.Transform.Position);
    }

    /// <summary>
    /// The two ratios here are 1280 / 1080 = 1.185185 and 720 / 1920 = 0.375, chosen by match 0 and
    /// 1. Halfway gives their geometric mean, sqrt(1.185185 * 0.375) = 0.666667, not the arithmetic
    /// mean of about 0.78.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1280, 720, 0f, 1.185185f)]
    [InlineData(1280, 720, 1f, 0.375f)]
    [InlineData(1280, 720, 0.5f, 0.666667f)]
    public void A_canvas_scaler_fits_the_reference_resolution_to_the_screen(int width, int height, float match, float scale)
    {
        Screen.SetSize(width, height);
        var canvas = UiBuilder.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = V(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        var button = new GameObject("button").AddComponent<RectTransform>();
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        button.SizeDelta = V(200, 100);

        // The canvas measures itself in reference units, so its size is the screen divided by the
        // scale: 1280 / 0.666667 = 1920 wide. The button keeps its default centred placement, and
        // its 200 by 100 units are multiplied by the scale on screen.
        Assert.Equal(scale, canvas.ScaleFactor, 0.0001f);
        Assert.Equal(width / scale, canvas.Size.X, 0.01f);
        Assert.Equal(height / scale, canvas.Size.Y, 0.01f);
        Near(new Rect(width / 2f - 100 * scale, height / 2f - 50 * scale, 200 * scale, 100 * scale), button.ScreenRect);
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform_and_turn_about_the_pivot()
    {
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Element("bar", canvas, new Rect(600, 350, 200, 20));
        // The anchored position places the pivot, so moving the pivot alone would move the bar.
        bar.Pivot = V(0, 0.5f);
        bar.AnchoredPosition = V(600, 360);
        Near(new Rect(600, 350, 200, 20), bar.ScreenRect);

        // Doubling the scale about the left-edge pivot extends the bar only to the right, to x =
        // 1000, so a point at 990 is now inside.
        bar.Transform.LocalScale = new Vec3(2, 1, 1);
        Near(new Rect(600, 350, 400, 20), bar.ScreenRect);
        Assert.True(bar.ContainsScreenPoint(V(990, 360)));

        // A quarter turn counter-clockwise points the bar straight up from its pivot.
        bar.Transform.LocalScale = Vec3.One;
        bar.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        // The turned bar covers x 590 to 610 and y 360 to 560. The point at y = 200 rules out a
        // turn the other way, and x = 700 rules out the old horizontal position.
        Assert.True(bar.ContainsScreenPoint(V(600, 550)));
        Assert.False(bar.ContainsScreenPoint(V(700, 360)));
        Assert.False(bar.ContainsScreenPoint(V(600, 200)));
    }

    [Fact]
    public void A_plain_object_between_elements_hands_its_parents_rectangle_down()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Element("panel", canvas, new Rect(100, 100, 400, 200));
        // This object has no RectTransform, so it has no rectangle of its own; the stretched child
        // below it must get the panel's.
        var group = new GameObject("group");
        group.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var fill = new GameObject("fill").AddComponent<RectTransform>();
        fill.Transform.SetParent(group.Transform, worldPositionStays: false);
        fill.StretchToParent();
        Near(new Rect(100, 100, 400, 200), fill.ScreenRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_its_anchored_position_follows()
    {
        var canvas = UiBuilder.Canvas();
        var marker = UiBuilder.Element("marker", canvas, new Rect(0, 0, 50, 50));
        marker.Pivot = V(0.5f, 0.5f);
        marker.AnchorMin = marker.AnchorMax = V(1, 0);

        // The position is that of the centred pivot, so the rectangle starts at 900 - 25 = 875.
        // The anchors are at the right edge, which makes the offset 900 - 1280 = -380.
        marker.Transform.Position = new Vec3(900, 200, 7);
        Near(new Rect(875, 175, 50, 50), marker.ScreenRect);
        Assert.Equal(V(-380, 200), marker.AnchoredPosition);

        // From then on the anchors hold it: bottom-right anchors keep it 380 px from the right edge.
        Screen.SetSize(1000, 720);
        _host.Advance();
        Near(V(620, 200), marker.Transform.Position);
        Assert.Equal(7f, marker.Transform.Position.Z);

        // A local move of 10 px is turned into the offset during the frame: -380 + 10 = -370.
        marker.Transform.LocalPosition += new Vec3(10, 0, 0);
        _host.Advance();
        Assert.Equal(V(-370, 200), marker.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_screen_position_or_the_anchored_position_as_asked()
    {
        var canvas = UiBuilder.Canvas();
        var left = UiBuilder.Element("left", canvas, new Rect(0, 0, 400, 720));
        var right = UiBuilder.Element("right", canvas, new Rect(800, 0, 480, 720));
        var coin = UiBuilder.Element("coin", left, new Rect(100, 100, 20, 20));

        // Keeping the world position means the offset has to change: the new parent starts at x =
        // 800, so 100 - 800 = -700.
        coin.Transform.SetParent(right.Transform, worldPositionStays: true);
        Near(new Rect(100, 100, 20, 20), coin.ScreenRect);
        Assert.Equal(V(-700, 100), coin.AnchoredPosition);

        // Going back with the offset kept would leave the coin at -700, so it is set to (100, 100)
        // again. The last move then keeps that offset under the right parent, giving 800 + 100 =
        // 900.
        coin.Transform.SetParent(left.Transform, worldPositionStays: false);
        coin.AnchoredPosition = V(100, 100);
        coin.Transform.SetParent(right.Transform, worldPositionStays: false);
        Near(new Rect(900, 100, 20, 20), coin.ScreenRect);
    }

    [Fact]
    public void A_template_instantiated_at_a_screen_point_puts_its_pivot_there()
    {
        // The factory builds a marker with default anchors and pivot, plus a ring that stretches
        // over it, so the clone's child can be checked as well.
        TemplateRegistry.Register("UI/Marker", () =>
        {
            var marker = new GameObject("marker").AddComponent<RectTransform>();
            marker.SizeDelta = V(60, 60);
            var ring = new GameObject("ring").AddComponent<RectTransform>();
            ring.Transform.SetParent(marker.Transform, worldPositionStays: false);
            ring.StretchToParent();
            return marker.GameObject;
        });
        var template = TemplateRegistry.Load("UI/Marker")!;
        var canvas = UiBuilder.Canvas();
        var root = UiBuilder.Element("root", canvas, new Rect(100, 100, 1000, 500));

        // The given position is in screen space, not relative to the root at (100, 100): the
        // centred pivot lands on (300, 400), and half of 60 px off each axis gives (270, 370).
        var clone = EngineObject.Instantiate(template, new Vec3(300, 400, 0), Quat.Identity, root.Transform);
        var rect = clone.GetComponent<RectTransform>()!;
        Near(new Rect(270, 370, 60, 60), rect.ScreenRect);
        Near(new Rect(270, 370, 60, 60), clone.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect);

        // Without a position the template's own zero offset applies, which centres the clone in
        // the root at (600, 350).
        var plain = EngineObject.Instantiate(template, root.Transform);
        Near(new Rect(570, 320, 60, 60), plain.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Non_finite_rectangle_values_are_refused_with_the_element_named()
    {
        var canvas = UiBuilder.Canvas();
        var element = UiBuilder.Element("hud", canvas, new Rect(0, 0, 10, 10));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => element.AnchoredPosition = V(float.NaN, 0));
        Assert.Contains("'hud'", error.Message);
        // The refused assignment must leave the element as it was, not half changed.
        Near(new Rect(0, 0, 10, 10), element.ScreenRect);
        // A finite value is refused as well when it lies outside the range, here 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 2f);
    }
}
