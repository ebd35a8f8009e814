/*
 * Checks how DynamicJoystick turns a finger's path into axis values and where it puts its pad and
 * knob. The tests act through a JoystickRig, whose press, move and release each advance one frame,
 * so the gesture has been handled before anything is read. Positions are screen pixels, and R, 200
 * pixels, is one full deflection. The later tests drag the centre along behind the finger and end
 * a press in three ways.
 */
using Engine.Joystick;

namespace Engine.Tests.Joystick;

public sealed class DynamicJoystickTests : IDisposable
{
    private const float Tolerance = 1e-3f;
    private static readonly Vec2 Press = JoystickRig.PressPoint;
    private const float R = JoystickRig.RadiusPixels;

    private readonly JoystickRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers both components together; for positions it is
    /// a thousandth of a pixel.
    /// </summary>
    private static void AssertNear(Vec2 expected, Vec2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // Finger offsets from the press point are in radii.
    [Theory]
    [InlineData(0.5f, 0f, AxisOptions.Both, false, false, 0f, 0.5f, 0f)]
    [InlineData(0.3f, -0.4f, AxisOptions.Both, false, false, 0f, 0.3f, -0.4f)]
    [InlineData(-0.08f, 0f, AxisOptions.Both, false, false, 0f, -0.08f, 0f)]
    [InlineData(2f, 0f, AxisOptions.Both, false, false, 0f, 1f, 0f)]
    [InlineData(-3f, 4f, AxisOptions.Both, false, false, 0f, -0.6f, 0.8f)]
    [InlineData(0.1f, 0.1f, AxisOptions.Both, false, false, 0.2f, 0f, 0f)]
    [InlineData(0.3f, 0f, AxisOptions.Both, false, false, 0.2f, 0.3f, 0f)]
    [InlineData(0.3f, 0.9f, AxisOptions.Horizontal, false, false, 0f, 0.3f, 0f)]
    [InlineData(0.3f, 0.9f, AxisOptions.Vertical, false, false, 0f, 0f, 0.9f)]
    [InlineData(0.05f, 0.9f, AxisOptions.Horizontal, false, false, 0.1f, 0f, 0f)]
    [InlineData(-6f, 8f, AxisOptions.Vertical, false, false, 0f, 0f, 1f)]
    [InlineData(0.9f, 0.3f, AxisOptions.Both, true, true, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, AxisOptions.Both, true, true, 0f, 1f, 1f)]
    [InlineData(-0.2f, -0.9f, AxisOptions.Both, true, true, 0f, 0f, -1f)]
    [InlineData(0.5f, 0.2f, AxisOptions.Both, true, false, 0f, 1f, 0.2f)]
    [InlineData(0.15f, 0f, AxisOptions.Both, true, true, 0.2f, 0f, 0f)]
    [InlineData(0.2f, 0.9f, AxisOptions.Horizontal, true, true, 0f, 1f, 0f)]
    public void Values_follow_the_finger_from_where_it_went_down(
        float dx, float dy, AxisOptions axes, bool snapX, bool snapY, float deadZone, float horizontal, float vertical)
    {
        var joystick = _rig.Joystick;
        // The rows also fix the order of the steps. Axes are dropped first: (0.05, 0.9) on
        // Horizontal leaves 0.05, which falls in the dead zone of 0.1, and (-6, 8) on Vertical
        // reads 1, not the 0.8 that limiting the length first would give. The dead zone cuts
        // without rescaling, so 0.3 past a zone of 0.2 stays 0.3. With both axes snapped, (0.9,
        // 0.3) gives (1, 0) but (0.5, 0.5) gives (1, 1).
        joystick.AxisOptions = axes;
        joystick.SnapX = snapX;
        joystick.SnapY = snapY;
        joystick.DeadZone = deadZone;

        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(dx, dy) * R);

        Assert.Equal(horizontal, joystick.Horizontal, Tolerance);
        Assert.Equal(vertical, joystick.Vertical, Tolerance);
        // Exact, unlike the two checks above, because Direction must hold the very numbers the
        // axes return.
        Assert.Equal(new Vec2(joystick.Horizontal, joystick.Vertical), joystick.Direction);
    }

    [Fact]
    public void The_stick_appears_centred_under_the_finger_wherever_it_goes_down()
    {
        Assert.False(_rig.Background.GameObject.ActiveSelf);
        // The knob is a child of the pad, so ActiveSelf shows that it is switched off itself and
        // not merely hidden with its parent.
        Assert.False(_rig.Handle.GameObject.ActiveSelf);

        _rig.PressAt(Press);
        Assert.True(_rig.Joystick.IsPressed);
        Assert.True(_rig.Background.GameObject.ActiveInHierarchy);
        Assert.True(_rig.Handle.GameObject.ActiveInHierarchy);
        AssertNear(Press, JoystickRig.CentreOf(_rig.Background));
        AssertNear(Press, JoystickRig.CentreOf(_rig.Handle));
        // The pad is 200 canvas units wide and the canvas is scaled by 2, which makes 400 pixels,
        // or two radii.
        AssertNear(new Vec2(2 * R), _rig.Background.RectTransform.ScreenRect.Size);
        Assert.Equal(Vec2.Zero, _rig.Joystick.Direction);

        _rig.Release();
        var elsewhere = new Vec2(300, 3000);
        _rig.PressAt(elsewhere);
        AssertNear(elsewhere, JoystickRig.CentreOf(_rig.Background));
        AssertNear(elsewhere, JoystickRig.CentreOf(_rig.Handle));
    }

    [Fact]
    public void The_handle_follows_the_finger_up_to_the_radius()
    {
        // An infinite threshold keeps the pad in place, so only the knob moves in this test.
        _rig.Joystick.MoveThreshold = float.PositiveInfinity;
        _rig.PressAt(Press);

        // This offset is 130 pixels long, inside the radius of 200, so the knob sits right under
        // the finger.
        var inside = Press + new Vec2(120, -50);
        _rig.MoveTo(inside);
        AssertNear(inside, JoystickRig.CentreOf(_rig.Handle));

        // The finger is 1000 pixels away, five radii; the knob keeps the direction and stops at
        // (120, 160) from the press point.
        _rig.MoveTo(Press + new Vec2(600, 800));
        AssertNear(Press + new Vec2(0.6f, 0.8f) * R, JoystickRig.CentreOf(_rig.Handle));
        AssertNear(Press, JoystickRig.CentreOf(_rig.Background));

        // Changed in the middle of a press, the option must act on the next move: the offset (120,
        // -50) loses its x.
        _rig.Joystick.AxisOptions = AxisOptions.Vertical;
        _rig.MoveTo(inside);
        AssertNear(Press + new Vec2(0, -50), JoystickRig.CentreOf(_rig.Handle));
    }

    // A threshold of t radii drags the centre along until the finger is t radii from it.
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Beyond_the_move_threshold_the_background_is_dragged_along(float threshold, float shiftInRadii)
    {
        _rig.Joystick.MoveThreshold = threshold;
        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(3 * R, 0));

        var centre = Press + new Vec2(shiftInRadii * R, 0);
        AssertNear(centre, JoystickRig.CentreOf(_rig.Background));
        // The finger ends 1, 1.5 or 3 radii from the centre, never less than one, so the knob is
        // at the rim in each row.
        AssertNear(centre + new Vec2(R, 0), JoystickRig.CentreOf(_rig.Handle));
        AssertNear(Vec2.UnitX, _rig.Joystick.Direction);

        // From now on the deflection counts from the moved centre.
        _rig.MoveTo(centre + new Vec2(0, 0.5f * R));
        // Half a radius lies within each threshold, so the centre must stay where it was dragged
        // and not return to the press point.
        AssertNear(new Vec2(0, 0.5f), _rig.Joystick.Direction);
        AssertNear(centre, JoystickRig.CentreOf(_rig.Background));
    }

    public enum Ending { FingerLifted, JoystickDisabled, AreaDeactivated }

    [Theory]
    [InlineData(Ending.FingerLifted)]
    [InlineData(Ending.JoystickDisabled)]
    [InlineData(Ending.AreaDeactivated)]
    public void Ending_the_press_hides_the_stick_and_reads_zero(Ending ending)
    {
        var joystick = _rig.Joystick;
        _rig.PressAt(Press);
        _rig.MoveTo(Press + new Vec2(0.7f * R, 0));
        Assert.Equal(0.7f, joystick.Horizontal, Tolerance);

        // Only the first case lifts the finger; in the other two the pointer stays pressed while
        // the joystick or its area goes off.
        switch (ending)
        {
            case Ending.FingerLifted: _rig.Release(); break;
            case Ending.JoystickDisabled: joystick.Enabled = false; break;
            case Ending.AreaDeactivated: _rig.Area.GameObject.SetActive(false); break;
        }
        // A frame passes while the joystick is off, then both switches go back on. Otherwise the
        // zero below could come from a joystick that is still unable to react.
        _rig.Host.Advance();
        joystick.Enabled = true;
        _rig.Area.GameObject.SetActive(true);
        // A finger still down after the interruption moves nothing until it is pressed again.
        _rig.MoveTo(Press + new Vec2(0, 0.7f * R));

        Assert.False(joystick.IsPressed);
        Assert.Equal(Vec2.Zero, joystick.Direction);
        Assert.False(_rig.Background.GameObject.ActiveSelf);
        Assert.False(_rig.Handle.GameObject.ActiveSelf);
        // The knob must return to the pad's centre and not stay 140 pixels beside it, where the
        // move had put it.
        AssertNear(JoystickRig.CentreOf(_rig.Background), JoystickRig.CentreOf(_rig.Handle));
    }
}
