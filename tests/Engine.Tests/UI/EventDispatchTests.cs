/*
 * Drives scripted pointer input through the UI event system and checks which objects receive which
 * events, in what order and with what positions. ScriptedPointer queues presses, moves and
 * releases against the world of a ManualHost, and nothing is dispatched until the host advances a
 * frame. Objects made by Target carry a PointerRecorder, which writes to one static log, so a test
 * compares that log with an expected string or list. The log outlives a test, so it is emptied in
 * the constructor and again wherever a test wants only the latest gesture.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventDispatchTests : IDisposable
{
    /// <summary>
    /// The two areas do not overlap, and each point is the centre of its area: (100, 100) in the
    /// first and (400, 100) in the second, since that one spans x 300 to 500.
    /// </summary>
    private static readonly Rect Left = new(0, 0, 200, 200);
    private static readonly Rect Right = new(300, 0, 200, 200);
    private static readonly Vec2 InLeft = new(100, 100);
    private static readonly Vec2 InRight = new(400, 100);

    private readonly ManualHost _host = new();
    private readonly ScriptedPointer _pointer;

    public EventDispatchTests()
    {
        // Screen size and the recorder's log are static, so both are put into a known state here.
        // xUnit builds a new instance for each test case, which makes this run before each one.
        Screen.SetSize(1280, 720);
        PointerRecorder.Calls.Clear();
        _pointer = new ScriptedPointer(_host.World);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The recorder makes the image a receiver whose log entries carry the given name. An image
    /// built without this helper can still be hit, but logs nothing itself.
    /// </summary>
    private static Image Target(string name, Component parent, Rect area)
    {
        var image = UiBuilder.Image(name, parent, area);
        image.GameObject.AddComponent<PointerRecorder>();
        return image;
    }

    /// <summary>
    /// Presses and releases in separate frames at one point, then returns only what this tap
    /// logged, because the log is cleared first. The pointer stays at that point afterwards.
    /// </summary>
    private string TapAt(Vec2 point)
    {
        PointerRecorder.Calls.Clear();
        _pointer.PressAt(point);
        _host.Advance();
        _pointer.Release();
        _host.Advance();
        return PointerRecorder.Names;
    }

    [Fact]
    public void The_topmost_target_gets_the_press_by_canvas_order_then_sibling_order()
    {
        // The higher canvas is created first, so creation order alone would give the wrong winner.
        // Within the lower canvas, "second" is the later sibling and so lies over "first".
        var top = UiBuilder.Canvas("top", sortingOrder: 2);
        Target("high", top, Left);
        var bottom = UiBuilder.Canvas("bottom", sortingOrder: 1);
        Target("under", bottom, Left);
        var first = Target("first", bottom, Right);
        Target("second", bottom, Right);

        Assert.Equal("high:Down high:Up high:Click", TapAt(InLeft));
        Assert.Equal("second:Down second:Up second:Click", TapAt(InRight));

        // Both rules are reversed on live objects: "first" becomes the last sibling, and the upper
        // canvas drops to order 0, below the other canvas at 1. The next taps must follow the new
        // order without anything being rebuilt.
        first.Transform.SetAsLastSibling();
        top.SortingOrder = 0;
        Assert.Equal("under:Down under:Up under:Click", TapAt(InLeft));
        Assert.Equal("first:Down first:Up first:Click", TapAt(InRight));
    }

    public enum PassThrough { RaycastTargetOff, GraphicDisabled, ObjectInactive, CanvasDisabled, GroupBlocksNothing }

    [Theory]
    [InlineData(PassThrough.RaycastTargetOff)]
    [InlineData(PassThrough.GraphicDisabled)]
    [InlineData(PassThrough.ObjectInactive)]
    [InlineData(PassThrough.CanvasDisabled)]
    [InlineData(PassThrough.GroupBlocksNothing)]
    public void Presses_pass_through_what_is_not_a_live_raycast_target(PassThrough how)
    {
        var back = UiBuilder.Canvas("back");
        Target("below", back, Left);
        var front = UiBuilder.Canvas("front", sortingOrder: 1);
        var above = Target("above", front, Left);
        var group = front.GameObject.AddComponent<CanvasGroup>();
        // This tap proves that the front image takes the press while nothing is switched off.
        // Without it, the final assertion could pass simply because the front image was never hit.
        Assert.Equal("above:Down above:Up above:Click", TapAt(InLeft));

        switch (how)
        {
            case PassThrough.RaycastTargetOff: above.RaycastTarget = false; break;
            case PassThrough.GraphicDisabled: above.Enabled = false; break;
            case PassThrough.ObjectInactive: above.GameObject.SetActive(false); break;
            case PassThrough.CanvasDisabled: front.Enabled = false; break;
            case PassThrough.GroupBlocksNothing: group.BlocksRaycasts = false; break;
        }
        Assert.Equal("below:Down below:Up below:Click", TapAt(InLeft));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_object_with_a_handler()
    {
        // Only the card has a recorder. The icon and its label lie inside the card's 500 by 500
        // area, so the press lands on a descendant and must climb the parents to find a handler.
        var canvas = UiBuilder.Canvas();
        var card = Target("card", canvas, new Rect(0, 0, 500, 500));
        var icon = UiBuilder.Image("icon", card, Left);
        var label = UiBuilder.Element("label", icon, Left).GameObject.AddComponent<Text>();
        label.Value = "tap me";

        Assert.Equal("card:Down card:Up card:Click", TapAt(InLeft));
        // The raycast reports the object that was hit, not the one that handles the event: it
        // returns the icon although the card logged the tap.
        Assert.Same(icon.GameObject, EventSystem.For(_host.World).Raycast(InLeft));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_target()
    {
        var canvas = UiBuilder.Canvas();
        Target("a", canvas, Left);
        Target("b", canvas, Right);

        // Each step gets its own frame. The move of 300 px is far beyond the drag threshold, so it
        // starts a drag on the pressed object, and the release then gives Up and EndDrag but no
        // Click.
        _pointer.PressAt(InLeft);
        _host.Advance();
        _pointer.MoveTo(InRight);
        _host.Advance();
        _pointer.Release();
        _host.Advance();
        // The release goes to what was pressed, wherever the pointer is; b saw no press.
        Assert.Equal("a:Down a:BeginDrag a:Drag a:Up a:EndDrag", PointerRecorder.Names);

        PointerRecorder.Calls.Clear();
        // One advance is enough here: the press and the release of the tap are both handled in the
        // same frame and still make a click.
        _pointer.Tap(InRight);
        _host.Advance();
        Assert.Equal("b:Down b:Up b:Click", PointerRecorder.Names);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_reports_positions_and_deltas()
    {
        var canvas = UiBuilder.Canvas();
        Target("marker", canvas, Left);
        Target("elsewhere", canvas, Right);
        var events = EventSystem.For(_host.World);
        Assert.Equal(10f, events.DragThreshold);

        // The move to x = 106 is 6 px from the press, under the threshold of 10, so only Down has
        // been logged by the time of the check.
        _pointer.PressAt(new Vec2(100, 100));
        _host.Advance();
        _pointer.MoveTo(new Vec2(106, 100));
        _host.Advance();
        Assert.Equal("marker:Down", PointerRecorder.Names);

        // Distance is measured from the press, so 112 - 100 = 12 starts the drag, while the delta
        // counts from the last position: 112 - 106 = 6. The second advance has no movement and
        // must log no further Drag.
        _pointer.MoveTo(new Vec2(112, 100));
        _host.Advance();
        _host.Advance();
        // This point lies over "elsewhere", yet the drag stays with "marker". The delta is (400 -
        // 112, 130 - 100) = (288, 30), and the press position remains (100, 100) to the end.
        _pointer.MoveTo(new Vec2(400, 130));
        _host.Advance();
        _pointer.Release();
        _host.Advance();

        Assert.Equal(
            [
                new PointerCall("marker", "Down", new(100, 100), new(100, 100), Vec2.Zero),
                new PointerCall("marker", "BeginDrag", new(112, 100), new(100, 100), new(6, 0)),
                new PointerCall("marker", "Drag", new(112, 100), new(100, 100), new(6, 0)),
                new PointerCall("marker", "Drag", new(400, 130), new(100, 100), new(288, 30)),
                new PointerCall("marker", "Up", new(400, 130), new(100, 100), Vec2.Zero),
                new PointerCall("marker", "EndDrag", new(400, 130), new(100, 100), Vec2.Zero),
            ],
            PointerRecorder.Calls);
    }

    [Fact]
    public void A_whole_gesture_between_two_frames_is_replayed_in_order_and_a_press_that_became_a_drag_is_no_click()
    {
        var canvas = UiBuilder.Canvas();
        Target("a", canvas, Left);
        // All four inputs are queued before a single frame. The 40 px move turns the first press
        // into a drag, so releasing over the same target gives no Click, and the second press must
        // carry its own press position.
        _pointer.PressAt(new Vec2(20, 20));
        _pointer.MoveTo(new Vec2(60, 20));
        _pointer.Release();
        _pointer.PressAt(new Vec2(150, 150));
        _host.Advance();
        Assert.Equal("a:Down a:BeginDrag a:Drag a:Up a:EndDrag a:Down", PointerRecorder.Names);
        Assert.Equal(new Vec2(150, 150), PointerRecorder.Calls[^1].PressPosition);
    }

    [Fact]
    public void The_pointer_is_over_the_ui_only_above_a_raycast_target()
    {
        var canvas = UiBuilder.Canvas();
        // A fully transparent image still catches the pointer; what lets it through is
        // RaycastTarget being off, as on the decoration.
        UiBuilder.Image("catcher", canvas, Left).Color = Color.Clear;
        UiBuilder.Image("decoration", canvas, Right).RaycastTarget = false;
        var events = EventSystem.For(_host.World);

        _pointer.MoveTo(InLeft);
        _host.Advance();
        Assert.True(events.IsPointerOverUi());
        _pointer.MoveTo(InRight);
        _host.Advance();
        Assert.False(events.IsPointerOverUi());
    }

    public enum Away { Shrunk, ParentShrunk, Turned }

    /// <summary>
    /// The pointer is placed once and never moved again, so the change in the answer can come only
    /// from the transforms being looked at afresh.
    /// </summary>
    [Theory]
    [InlineData(Away.Shrunk)]
    [InlineData(Away.ParentShrunk)]
    [InlineData(Away.Turned)]
    public void A_resting_pointer_notices_a_target_scaled_or_turned_away_from_under_it_and_back(Away how)
    {
        var canvas = UiBuilder.Canvas();
        var holder = UiBuilder.Element("holder", canvas, new Rect(0, 0, 1280, 720));
        var target = UiBuilder.Image("target", holder, Left).Transform;
        var moved = how == Away.ParentShrunk ? holder.Transform : target;
        var events = EventSystem.For(_host.World);
        _pointer.MoveTo(InLeft);
        _host.Advance();
        Assert.True(events.IsPointerOverUi());

        // Scale 0 leaves the target no area, and 0.1 on the holder shrinks its 200 px sides to 20
        // px, away from the pointer. The quarter turn works only because the pivot is not the
        // centre: a square turned 90 degrees about its centre would still cover the same place.
        if (how == Away.Turned) moved.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
        else moved.LocalScale = new Vec3(how == Away.Shrunk ? 0f : 0.1f);
        _host.Advance();
        Assert.False(events.IsPointerOverUi());

        moved.LocalRotation = Quat.Identity;
        moved.LocalScale = Vec3.One;
        _host.Advance();
        Assert.True(events.IsPointerOverUi());
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_frame_goes_on()
    {
        // With the Report policy, an exception from a handler goes to CallbackFailed instead of
        // ending the frame, and the test collects it there.
        _host.World.CallbackErrors = CallbackErrorPolicy.Report;
        var failures = new List<string>();
        _host.World.CallbackFailed += (error, where) => failures.Add($"{where}: {error.Message}");
        var canvas = UiBuilder.Canvas();
        var target = Target("a", canvas, Left);
        // The throwing handler sits on the same object as the recorder, so both are due the same
        // Down. The recorder must still log the complete tap.
        target.GameObject.AddComponent<Throwing>();
        // A separate object shows that the rest of the frame ran: its Update must appear in the
        // log, which is cleared after setup so that only calls from the tap count.
        var ticks = new GameObject("ticker").AddComponent<CallRecorder>();
        CallRecorder.Calls.Clear();

        Assert.Equal("a:Down a:Up a:Click", TapAt(InLeft));
        Assert.Equal(["OnPointerDown of a (Throwing): no"], failures);
        Assert.Contains("ticker:Update", CallRecorder.Calls);
    }

    [Fact]
    public void An_object_destroyed_while_pressed_simply_hears_nothing_more()
    {
        var canvas = UiBuilder.Canvas();
        var target = Target("a", canvas, Left);
        _pointer.PressAt(InLeft);
        _host.Advance();
        // The frame after Destroy lets the removal take effect while the button is still held. The
        // later move and release would otherwise log a drag and an Up.
        EngineObject.Destroy(target.GameObject);
        _host.Advance();
        _pointer.MoveTo(InRight);
        _host.Advance();
        _pointer.Release();
        _host.Advance();
        Assert.Equal("a:Down", PointerRecorder.Names);
    }

    /// <summary>
    /// Handles only Down, so a whole tap produces exactly one failure, whose message is "no".
    /// </summary>
    private sealed class Throwing : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("no");
    }
}
