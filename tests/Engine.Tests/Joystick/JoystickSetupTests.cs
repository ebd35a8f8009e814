/*
 * Checks how DynamicJoystick gets on with its surroundings: which UI object takes a press, which
 * settings and parts it refuses, what a missing pad or a destroyed area leads to, and what a clone
 * keeps. The tests send gestures through a JoystickRig, one frame per step and in screen pixels.
 * TemplateRegistry and PointerRecorder.Calls are shared between tests, so the constructor empties
 * both before each one.
 */
using Engine.Joystick;
using Engine.Scene;
using Engine.Templates;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Joystick;

public sealed class JoystickSetupTests : IDisposable
{
    private static readonly Vec2 Press = JoystickRig.PressPoint;
    private const float R = JoystickRig.RadiusPixels;

    private readonly JoystickRig _rig = new();

    public JoystickSetupTests()
    {
        TemplateRegistry.Reset();
        PointerRecorder.Calls.Clear();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Ui_above_the_area_keeps_its_presses_and_a_catcher_beside_the_joystick_hears_the_same_gesture()
    {
        var pause = UiBuilder.Image("pause", _rig.Canvas, new Rect(0, 1800, 120, 120));
        var pauses = 0;
        pause.GameObject.AddComponent<Button>().OnClick.AddListener(() => pauses++);
        // The recorder sits on the same object as the joystick, so both must hear the gesture and
        // neither may use it up.
        _rig.Area.GameObject.AddComponent<PointerRecorder>();

        // The button's 120 units become 240 pixels at scale 2, spanning 0 to 240 across and 3600
        // to 3840 along y, so this point lies inside it.
        _rig.Pointer.Tap(new Vec2(100, 3700));
        _rig.Host.Advance();
        Assert.Equal(1, pauses);
        Assert.False(_rig.Background.GameObject.ActiveSelf);
        // The area lies under the button and must hear nothing of the tap, neither through the
        // joystick nor through the recorder.
        Assert.Empty(PointerRecorder.Calls);

        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(0, -0.5f * R));
        Assert.Equal(-0.5f, _rig.Joystick.Vertical, 1e-3f);
        _rig.Release();
        // A single move brings both BeginDrag and Drag, and Up comes before EndDrag.
        Assert.Equal("stick area:Down stick area:BeginDrag stick area:Drag stick area:Up stick area:EndDrag", PointerRecorder.Names);
    }

    public enum Setting { HandleRange, DeadZone, MoveThreshold }

    /// <summary>
    /// The rows try values beyond each limit. NaN needs rows of its own because each ordered
    /// comparison with it is false, so a plain "below or above" test would let it through. An
    /// infinite handle range is refused, while other tests rely on an infinite move threshold.
    /// </summary>
    [Theory]
    [InlineData(Setting.HandleRange, 0f)]
    [InlineData(Setting.HandleRange, -1f)]
    [InlineData(Setting.HandleRange, float.PositiveInfinity)]
    [InlineData(Setting.DeadZone, -0.1f)]
    [InlineData(Setting.DeadZone, 1.5f)]
    [InlineData(Setting.DeadZone, float.NaN)]
    [InlineData(Setting.MoveThreshold, 0.5f)]
    [InlineData(Setting.MoveThreshold, float.NaN)]
    public void Settings_out_of_range_are_refused_and_the_old_value_kept(Setting setting, float value)
    {
        var joystick = _rig.Joystick;
        // Picks the getter that belongs to the setting, so the same check before and after works
        // for all three.
        Func<float> read = setting switch
        {
            Setting.HandleRange => () => joystick.HandleRange,
            Setting.DeadZone => () => joystick.DeadZone,
            _ => () => joystick.MoveThreshold,
        };
        var before = read();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (setting)
            {
                case Setting.HandleRange: joystick.HandleRange = value; break;
                case Setting.DeadZone: joystick.DeadZone = value; break;
                case Setting.MoveThreshold: joystick.MoveThreshold = value; break;
            }
        });
        Assert.Contains(setting is Setting.HandleRange ? "handle range" : setting is Setting.DeadZone ? "dead zone" : "move threshold", error.Message);
        // The setter must throw before it stores anything.
        Assert.Equal(before, read());
    }

    [Fact]
    public void The_pad_and_knob_cannot_be_the_area_or_above_it()
    {
        var joystick = _rig.Joystick;
        // The joystick switches its pad and knob off between presses; doing that to its own object
        // or to a parent would switch off the joystick as well.
        Assert.Throws<ArgumentException>(() => joystick.Background = _rig.Area.RectTransform);
        Assert.Throws<ArgumentException>(() => joystick.Handle = _rig.Canvas.RectTransform);
        Assert.Same(_rig.Background.RectTransform, joystick.Background);
        Assert.Same(_rig.Handle.RectTransform, joystick.Handle);
    }

    [Fact]
    public void A_press_on_a_joystick_without_a_pad_is_reported_and_the_frame_goes_on()
    {
        var world = _rig.Host.World;
        // With this policy an exception in a callback reaches CallbackFailed, where the test
        // collects it, and the press can run on to the release.
        world.CallbackErrors = CallbackErrorPolicy.Report;
        var failures = new List<string>();
        world.CallbackFailed += (error, _) => failures.Add(error.Message);
        _rig.Joystick.Background = null;

        _rig.PressAt(Press);
        _rig.Release();
        // Exactly one message: the release after the failed press must add no second one.
        Assert.Equal(["'stick area': the joystick has no background to show; set Background."], failures);
        Assert.False(_rig.Joystick.IsPressed);

        // Without a knob the values still work.
        _rig.Joystick.Background = _rig.Background.RectTransform;
        _rig.Joystick.Handle = null;
        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(0.4f * R, 0));
        Assert.Equal(0.4f, _rig.Joystick.Horizontal, 1e-3f);
        // Still the one failure from the press without a pad; the missing knob has added none.
        Assert.Single(failures);
    }

    [Fact]
    public void Destroying_the_area_mid_press_ends_quietly()
    {
        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(R, 0));
        // The pointer is still down when its target goes, so the later move and release have no
        // joystick to reach. An exception from any of these calls would fail the test.
        EngineObject.Destroy(_rig.Area.GameObject);
        _rig.Host.Advance();
        _rig.MoveTo(Press);
        _rig.Release();
        // The rig still holds the reference, so this is true only through the engine's own ==
        // operator, which treats a destroyed object as null; Assert.Null would look at the bare
        // reference.
        Assert.True(_rig.Joystick == null);
    }

    [Fact]
    public void A_cloned_joystick_keeps_its_settings_and_drives_its_own_pad()
    {
        // The factory sets SnapX and DeadZone to values the test can recognise in the clone.
        TemplateRegistry.Register("UI/Stick", () =>
        {
            var area = new GameObject("cloned area").AddComponent<Image>();
            area.RectTransform.StretchToParent();
            var joystick = area.GameObject.AddComponent<DynamicJoystick>();
            var pad = UiBuilder.Image("pad", area, new Rect(0, 0, 100, 100));
            joystick.Background = pad.RectTransform;
            joystick.Handle = UiBuilder.Image("knob", pad, new Rect(40, 40, 20, 20)).RectTransform;
            joystick.SnapX = true;
            joystick.DeadZone = 0.3f;
            return area.GameObject;
        });
        var template = TemplateRegistry.Load("UI/Stick")!;
        var clone = EngineObject.Instantiate(template, _rig.Canvas.Transform).GetComponent<DynamicJoystick>()!;
        Assert.True(clone.SnapX);
        Assert.Equal(0.3f, clone.DeadZone);
        // The clone's references must point into its own copy of the hierarchy; sharing the
        // template's pad would make the template's stick appear on a press.
        Assert.NotSame(template.GetComponent<DynamicJoystick>()!.Background, clone.Background);
        Assert.Same(clone.Transform, clone.Background!.Transform.Parent);
        Assert.False(clone.Background.GameObject.ActiveSelf);

        _rig.PressAt(Press);
        // The clone lies above the rig's own area and takes the press; its pad is 50 units across, 100 pixels.
        _rig.MoveTo(Press + new Vec2(-40, 0));
        // The pad is built 100 units wide, so its radius is 50 units, or 100 pixels. A move of 40
        // pixels is 0.4 of that, past the dead zone of 0.3, and SnapX turns it into a full -1.
        Assert.Equal(-1f, clone.Horizontal);
        Assert.True(clone.Background.GameObject.ActiveSelf);
        Assert.False(_rig.Background.GameObject.ActiveSelf);
        Assert.False(template.GetComponent<DynamicJoystick>()!.Background!.GameObject.ActiveSelf);
    }
}
