/*
 * Checks the dodge markers as screen controls, and the palette that paints the aim lines. The
 * marker tests bring a CombatWorld to the dodge, drag a marker by a pixel offset and compare how
 * far it got with its Reach, the radius of a circle centred on its first touch. That centre
 * outlasts later drags in the same dodge but is taken anew in the next level, where the marker
 * objects themselves are reused. The palette test reads nothing from the world and paints a bare
 * line.
 */
using Engine.IK;
using Engine.Rendering;
using Engine.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Tests.Combat;

namespace Game.Tests.Enemies;

public sealed class MarkerTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(MarkerIndex.LeftArm, BodyPart.Arm, 3f, 8)]
    [InlineData(MarkerIndex.LeftFoot, BodyPart.Foot, 5f, 8)]
    // A fast first drag: its first reported move is already 200 pixels from the press.
    [InlineData(MarkerIndex.LeftArm, BodyPart.Arm, 3f, 2)]
    public void A_marker_stops_on_a_circle_round_its_first_touch_a_foot_five_thirds_as_far_and_a_second_drag_keeps_the_first_start(int index, BodyPart part, float factor, int steps)
    {
        _world.RunToDodge();
        _world.Advance();
        var marker = _world.Player.DodgeBehaviour!.Indicators[index].GetComponent<DodgeIndicatorBehaviour>()!;
        Assert.Equal(part, marker.Type);
        // The threshold is given for a window 1080 pixels high, so the reach scales with the
        // height and is halved at 540. The factor is 3 for an arm and 5 for a foot.
        var reach = _world.Definition.Dodge.MarkerThreshold * factor * CombatWorld.Height / 1080f;
        Assert.Equal(reach, marker.Reach, 3);

        var start = _world.Marker(index);
        _world.DragMarker(index, new Vec2(-400f, 0f), steps);
        // The first touch is where the finger went down, not where the drag was first reported.
        Assert.Equal(reach, Vec2.Distance(start, _world.Marker(index)), 1);

        // Back onto the press point, the marker sits where it began.
        _world.DragMarker(index, start - _world.Marker(index));
        Assert.Equal(0f, Vec2.Distance(start, _world.Marker(index)), 1);

        // Tells two possible centres apart. Had the second press, one reach to the left, become
        // the centre, this drag would stop almost straight below it, about 1.4 reaches from the
        // start instead of one.
        _world.DragMarker(index, new Vec2(-reach - 10f, -500f));
        Assert.Equal(reach, Vec2.Distance(start, _world.Marker(index)), 1);
    }

    [Fact]
    public void The_next_level_shows_the_same_markers_again_and_each_starts_afresh_round_its_new_first_touch()
    {
        _world.RunToThrowing();
        var markers = _world.Player.DodgeBehaviour!.Indicators;
        Assert.Empty(markers);
        var panelMarkers = _world.Panel.DodgeIndicatorsRoot!;
        // The hidden objects are collected before the level changes, so the comparison below can
        // show that the next dodge takes up the same ones in the same order.
        var kept = Enumerable.Range(0, panelMarkers.ChildCount).Select(i => panelMarkers.GetChild(i).GameObject).ToArray();
        Assert.All(kept, m => Assert.False(m.ActiveSelf));

        // A smaller window: the reach and the markers' places on screen both change.
        const int height = 540;
        Screen.SetSize(960, height);
        _world.NextLevel();
        _world.RunToDodge();
        _world.Advance();

        Assert.Equal(kept, _world.Player.DodgeBehaviour!.Indicators);
        var index = MarkerIndex.LeftArm;
        var marker = _world.Player.DodgeBehaviour.Indicators[index].GetComponent<DodgeIndicatorBehaviour>()!;
        var reach = _world.Definition.Dodge.MarkerThreshold * 3f * height / 1080f;
        Assert.Equal(reach, marker.Reach, 3);
        var start = _world.Marker(index);
        _world.DragMarker(index, new Vec2(-400f, 0f), steps: 2);
        Assert.Equal(reach, Vec2.Distance(start, _world.Marker(index)), 1);
        _world.DragMarker(index, start - _world.Marker(index));
        Assert.Equal(0f, Vec2.Distance(start, _world.Marker(index)), 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_aim_line_tells_blocked_from_clear_by_its_dash_and_width_as_well_as_its_colour(bool colourBlind)
    {
        AimLinePalette.ColourBlind = colourBlind;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        AimLinePalette.Paint(line, clear: false);
        // The same renderer is painted twice, so the blocked values are copied out before the
        // second Paint overwrites them.
        var (blockedColour, blockedDash, blockedWidth) = (line.StartColor, line.DashLength, line.StartWidth);
        AimLinePalette.Paint(line, clear: true);

        Assert.NotEqual(blockedColour, line.StartColor);
        Assert.True(blockedDash > 0f && line.DashLength == 0f);
        Assert.True(blockedWidth > 1.5f * line.StartWidth);
        // Green for clear only without the colour-blind palette; with it, white.
        Assert.Equal(colourBlind, line.StartColor.R > 0.5f);
    }
}
