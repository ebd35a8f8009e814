/*
 * Moves an object by hand, one position per frame, and checks the ribbon that TrailEffect leaves
 * behind it. Trail sets up a trail lasting half a second, which is four frames of the ManualHost,
 * and Xs reduces its points to their x positions, oldest first. Most expectations follow from two
 * rules: a point is left once the object is far enough from the last one, and it goes when its age
 * reaches the trail time.
 */
using Engine.Effects;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Effects;

public sealed class TrailEffectTests : IDisposable
{
    private readonly ManualHost _host = new(0.125f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The trail tapers from width 1 and opaque white to width 0 and full transparency, so a width
    /// or alpha reads directly as the share of life a point has left.
    /// </summary>
    private static TrailEffect Trail()
    {
        var trail = new GameObject("ball").AddComponent<TrailEffect>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.Clear;
        return trail;
    }

    private static float[] Xs(TrailEffect trail)
    {
        var xs = new List<float>();
        foreach (var p in trail.Points) xs.Add(p.Position.X);
        return [.. xs];
    }

    [Fact]
    public void Points_are_left_as_the_object_moves_and_the_ribbon_ends_at_the_object()
    {
        var trail = Trail();
        _host.Advance();
        Assert.Equal([0f], Xs(trail));

        // Less than the vertex distance: the head follows without leaving a point.
        trail.Transform.Position = new Vec3(0.25f, 0, 0);
        _host.Advance();
        Assert.Equal([0f, 0.25f], Xs(trail));

        // A move of exactly the vertex distance leaves a point, so 0.5 and 1.5 stay while 1.75 is
        // only the moving head. The point at 0 is four frames old by the end and has expired.
        trail.Transform.Position = new Vec3(0.5f, 0, 0);
        _host.Advance();
        trail.Transform.Position = new Vec3(1.5f, 0, 0);
        _host.Advance();
        trail.Transform.Position = new Vec3(1.75f, 0, 0);
        _host.Advance();
        Assert.Equal([0.5f, 1.5f, 1.75f], Xs(trail));
    }

    [Fact]
    public void Points_expire_after_the_trail_time()
    {
        var trail = Trail();
        for (var frame = 0; frame < 12; frame++)
        {
            trail.Transform.Position = new Vec3(frame, 0, 0);
            _host.Advance();
            foreach (var p in trail.Points) Assert.True(p.Age < trail.Time, $"frame {frame}: a point of age {p.Age} outlived the trail");
        }
        // The points from the last four frames have ages 0.375 to 0; the one at 7 has just reached
        // 0.5.
        Assert.Equal([8f, 9f, 10f, 11f], Xs(trail));

        // Standing still: the last point goes half a second after it was left.
        _host.Advance(3);
        Assert.Equal([11f], Xs(trail));
        // Once the last point has expired the head is not kept by itself, so the ribbon is empty
        // although the object is still there.
        _host.Advance();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Width_and_colour_run_from_start_at_the_object_to_end_at_the_oldest_point()
    {
        var trail = Trail();
        for (var frame = 0; frame < 3; frame++)
        {
            trail.Transform.Position = new Vec3(frame, 0, 0);
            _host.Advance();
        }

        var points = trail.Points;
        Assert.Equal([0.25f, 0.125f, 0f], [points[0].Age, points[1].Age, points[2].Age]);
        // The taper follows age over trail time, not the place in the ribbon: the oldest point is
        // 0.25 s into 0.5 s and so has half the width, not the end width.
        Assert.Equal(0.5f, points[0].Width, 1e-5f);
        Assert.Equal(0.5f, points[0].Color.A, 1e-5f);
        Assert.Equal(0.75f, points[1].Width, 1e-5f);
        Assert.Equal(1f, points[2].Width, 1e-5f);
        Assert.Equal(Color.White, points[2].Color);
    }

    [Fact]
    public void A_trail_that_stops_emitting_fades_and_clear_or_reactivation_starts_afresh()
    {
        var trail = Trail();
        for (var frame = 0; frame < 3; frame++)
        {
            trail.Transform.Position = new Vec3(frame, 0, 0);
            _host.Advance();
        }
        trail.Emitting = false;
        trail.Transform.Position = new Vec3(10, 0, 0);
        _host.Advance();
        // With Emitting off the head is no longer attached, so the jump to 10 adds nothing to the
        // ribbon.
        Assert.Equal([0f, 1f, 2f], Xs(trail));
        _host.Advance(4);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        _host.Advance();
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        // A step of 0.1 is below the vertex distance, yet a single point appears at the new place:
        // Clear also forgets the last point left.
        trail.Transform.Position = new Vec3(10.1f, 0, 0);
        _host.Advance();
        Assert.Equal([10.1f], Xs(trail));

        // The object moves while inactive. A single point at 20 shows that no ribbon is drawn
        // across the gap.
        trail.GameObject.SetActive(false);
        trail.Transform.Position = new Vec3(20, 0, 0);
        trail.GameObject.SetActive(true);
        _host.Advance();
        Assert.Equal([20f], Xs(trail));
    }

    [Fact]
    public void A_ribbon_that_takes_a_destroyed_ones_room_shares_it_with_no_other()
    {
        var gone = Trail();
        gone.Time = 10f;
        // Forty points make this trail's storage grow before it is given up; at ten seconds of
        // trail time none has expired by then.
        for (var frame = 0; frame < 40; frame++)
        {
            gone.Transform.Position = new Vec3(frame, 0, 0);
            _host.Advance();
        }
        EngineObject.Destroy(gone.GameObject);
        _host.Advance();

        var (first, second) = (Trail(), Trail());
        (first.Time, second.Time) = (10f, 10f);
        for (var frame = 0; frame < 20; frame++)
        {
            first.Transform.Position = new Vec3(frame, 0, 0);
            // The two trails run in opposite directions, so a point written into the other's
            // storage would show up as a wrong sign.
            second.Transform.Position = new Vec3(-frame, 0, 0);
            _host.Advance();
        }
        Assert.Equal(Enumerable.Range(0, 20).Select(x => (float)x), Xs(first));
        Assert.Equal(Enumerable.Range(0, 20).Select(x => (float)-x), Xs(second));
    }
}
