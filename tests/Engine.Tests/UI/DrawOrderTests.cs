/*
 * Checks the list of graphics that the canvases hand to the renderer: its order, what is left out,
 * and the colour and geometry of each item. Each test builds a small tree of canvases and
 * elements, then collects the list from the host's world. Drawn collects anew and gives the
 * element names in draw order, so a test can change the tree and compare again. The colour and
 * geometry tests call Collect themselves and read Items by index.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DrawOrderTests : IDisposable
{
    private static readonly Rect Area = new(0, 0, 100, 100);
    private readonly ManualHost _host = new();
    private readonly CanvasRenderList _list = new();

    public DrawOrderTests() => Screen.SetSize(1280, 720);

    public void Dispose() => _host.Dispose();

    private string Drawn() => _list.Drawn(_host.World);

    [Fact]
    public void Canvases_draw_by_sorting_order_then_their_elements_depth_first_in_sibling_order()
    {
        // Made before the back canvas on purpose, so that creation order alone would give the
        // wrong result.
        var front = UiBuilder.Canvas("front", sortingOrder: 1);
        var b1 = UiBuilder.Image("b1", front, Area);
        UiBuilder.Image("b2", b1, Area);
        var back = UiBuilder.Canvas("back", sortingOrder: 0);
        var a1 = UiBuilder.Image("a1", back, Area);
        UiBuilder.Image("a11", a1, Area);
        var a2 = UiBuilder.Image("a2", back, Area);
        // Shares sorting order 1 with the front canvas and was made later, so it draws after it.
        var tie = UiBuilder.Canvas("tie", sortingOrder: 1);
        UiBuilder.Image("c1", tie, Area);
        Assert.Equal("a1 a11 a2 b1 b2 c1", Drawn());

        a2.Transform.SetAsFirstSibling();
        Assert.Equal("a2 a1 a11 b1 b2 c1", Drawn());

        // A nested canvas draws in its parent's order unless it sorts itself.
        var nested = new GameObject("nested").AddComponent<Canvas>();
        nested.Transform.SetParent(a1.Transform, worldPositionStays: false);
        UiBuilder.Image("n1", nested, Area);
        // Has no effect yet: n1 stays right after a11, inside its parent's order. Only
        // OverrideSorting brings the 5 into play and moves n1 to the very end.
        nested.SortingOrder = 5;
        Assert.Equal("a2 a1 a11 n1 b1 b2 c1", Drawn());
        nested.OverrideSorting = true;
        Assert.Equal("a2 a1 a11 b1 b2 c1 n1", Drawn());

        // Now below the back canvas's 0, so b1 and b2 move to the front of the list.
        front.SortingOrder = -1;
        Assert.Equal("b1 b2 a2 a1 a11 c1 n1", Drawn());
    }

    [Fact]
    public void Canvases_below_plain_objects_draw_in_hierarchy_order_whatever_order_they_were_made_in()
    {
        var scene = new GameObject("scene");
        var first = new GameObject("first");
        var second = new GameObject("second");
        first.Transform.SetParent(scene.Transform, worldPositionStays: false);
        second.Transform.SetParent(scene.Transform, worldPositionStays: false);
        // The late canvas is made first but hung under the second object. With equal sorting
        // orders the position in the tree decides, so e1 comes before l1.
        var late = UiBuilder.Canvas("late");
        UiBuilder.Image("l1", late, Area);
        late.Transform.SetParent(second.Transform, worldPositionStays: false);
        var early = UiBuilder.Canvas("early");
        UiBuilder.Image("e1", early, Area);
        early.Transform.SetParent(first.Transform, worldPositionStays: false);
        Assert.Equal("e1 l1", Drawn());

        second.Transform.SetAsFirstSibling();
        Assert.Equal("l1 e1", Drawn());

        // Taken under another canvas, a canvas draws in that canvas's order.
        var outer = UiBuilder.Canvas("outer", sortingOrder: 1);
        UiBuilder.Image("o1", outer, Area);
        // The late canvas moves along with its parent. It now counts as nested in the outer canvas
        // and draws after o1 at order 1, while the early one stays at 0 and comes first.
        second.Transform.SetParent(outer.Transform, worldPositionStays: false);
        Assert.Equal("e1 o1 l1", Drawn());

        EngineObject.Destroy(early.GameObject);
        // Destroy is given a frame to take effect before the list is read again.
        _host.Advance();
        Assert.Equal("o1 l1", Drawn());
    }

    public enum Hiding { CanvasDisabled, ParentCanvasDisabled, ObjectInactive, GraphicDisabled, GroupFadedOut, ClearColour, EmptyText, NothingFilled }

    /// <summary>
    /// The tree is canvas, panel, nested canvas, icon, label. Switching off the icon's object also
    /// hides the label below it, while disabling, clearing or unfilling the icon hides the icon
    /// alone. A disabled root canvas or a group faded to 0 hides everything, the nested canvas
    /// included.
    /// </summary>
    [Theory]
    [InlineData(Hiding.CanvasDisabled, "")]
    [InlineData(Hiding.ParentCanvasDisabled, "")]
    [InlineData(Hiding.ObjectInactive, "panel")]
    [InlineData(Hiding.GraphicDisabled, "panel label")]
    [InlineData(Hiding.GroupFadedOut, "")]
    [InlineData(Hiding.ClearColour, "panel label")]
    [InlineData(Hiding.EmptyText, "panel icon")]
    [InlineData(Hiding.NothingFilled, "panel label")]
    public void Hidden_graphics_are_not_listed(Hiding hiding, string expected)
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Image("panel", canvas, Area);
        var nested = new GameObject("popups").AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var icon = UiBuilder.Image("icon", nested, Area);
        var label = UiBuilder.Element("label", icon, Area).GameObject.AddComponent<Text>();
        label.Value = "9";
        // Confirms that everything is listed at first, so a later gap is due to the case under
        // test.
        Assert.Equal("panel icon label", Drawn());

        switch (hiding)
        {
            case Hiding.CanvasDisabled: canvas.Enabled = false; break;
            // The nested canvas sorts itself and gets a new order here, yet it must stay hidden
            // along with its disabled parent.
            case Hiding.ParentCanvasDisabled: canvas.Enabled = false; nested.SortingOrder = 3; break;
            case Hiding.ObjectInactive: icon.GameObject.SetActive(false); break;
            case Hiding.GraphicDisabled: icon.Enabled = false; break;
            case Hiding.GroupFadedOut: canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case Hiding.ClearColour: icon.Color = Color.Clear; break;
            case Hiding.EmptyText: label.Value = ""; break;
            case Hiding.NothingFilled: icon.FillAmount = 0f; break;
        }
        Assert.Equal(expected, Drawn());
    }

    [Fact]
    public void The_listed_colour_multiplies_colour_button_tint_and_nested_group_alphas()
    {
        var canvas = UiBuilder.Canvas();
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = UiBuilder.Image("panel", canvas, Area);
        // Group alphas multiply down the tree: 0.5 × 0.5 = 0.25 for the panel and what lies below
        // it.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var badge = UiBuilder.Image("badge", panel, Area);
        badge.Color = new Color(1f, 0.5f, 0f, 0.8f);
        var overlay = UiBuilder.Image("overlay", panel, Area);
        var own = overlay.GameObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.9f;
        // Cuts the overlay off from both outer groups, so its alpha is 0.9 and not 0.9 × 0.25.
        own.IgnoreParentGroups = true;
        var button = badge.GameObject.AddComponent<Button>();
        // Disabling the button adds its tint as one more factor in the badge's colour.
        button.Interactable = false;

        _list.Collect(_host.World);
        var items = _list.Items;
        Assert.Equal(0.25f, items[0].Color.A, 1e-5f);
        // The disabled tint scales red from 1 to 0.78 and green from 0.5 to 0.39. Alpha is the
        // badge's 0.8, times 0.5 from the tint, times 0.25 from the groups, which makes 0.1.
        var expected = new Color(0.78f, 0.39f, 0f, 0.8f * 0.5f * 0.25f);
        Assert.True(Vec3.Distance(new Vec3(expected.R, expected.G, expected.B), new Vec3(items[1].Color.R, items[1].Color.G, items[1].Color.B)) < 1e-5f);
        Assert.Equal(expected.A, items[1].Color.A, 1e-5f);
        Assert.Equal(0.9f, items[2].Color.A, 1e-5f);
    }

    [Fact]
    public void Items_carry_the_screen_geometry_and_the_canvas_scale()
    {
        Screen.SetSize(540, 960);
        var canvas = UiBuilder.Canvas();
        // The screen is half the reference size in both directions, so the scale is 0.5 whichever
        // side the scaler goes by.
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vec2(1080, 1920);
        var timer = UiBuilder.Image("timer", canvas, new Rect(100, 200, 300, 100));
        timer.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 6);
        var text = UiBuilder.Element("seconds", timer, new Rect(0, 0, 300, 100)).GameObject.AddComponent<Text>();
        text.Value = "5";
        text.FontSize = 40;

        _list.Collect(_host.World);
        var item = _list.Items[0];
        // Each number is half of the one given in canvas units: (100, 200, 300, 100) becomes (50,
        // 100, 150, 50). The rectangle is the unrotated one; the turn is carried separately.
        Assert.Equal(new Rect(50, 100, 150, 50), item.Rect);
        Assert.Equal(new Vec2(50, 100), item.Pivot);
        // The angle is listed in degrees although it was set in radians: π / 6 is 30.
        Assert.Equal(30f, item.Rotation, 1e-3f);
        Assert.Equal(0.5f, item.Scale, 1e-5f);
        Assert.Same(text, _list.Items[1].Graphic);
        // The text has no rotation of its own and takes the 30 degrees from its parent.
        Assert.Equal(30f, _list.Items[1].Rotation, 1e-3f);
    }
}
