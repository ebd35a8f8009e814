/*
 * Checks the smoothing maths by stepping it the way a game loop would. A test keeps the value and
 * its velocity in locals and feeds both back into the next call, since SmoothDamp and
 * SmoothDampAngle carry their motion between frames only through the ref velocity. The tests then
 * compare where the value ends, the path it took or the velocity left over. DeltaAngle and the
 * argument checks are tested with single calls.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public sealed class SmoothingTests
{
    // A critically damped spring of time T has 3·e^−2 of the way left after T seconds.
    private static readonly float LeftAfterSmoothTime = 3f * MathF.Exp(-2f);

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_value_covers_the_same_share_of_the_way_at_any_frame_rate(int framesPerSecond)
    {
        // The loop covers a quarter of a second, which equals the smooth time: 5 steps at 20 fps,
        // 15 at 60, 60 at 240. About 0.406 of the way is then left, so the value should be near
        // 5.94 at each rate.
        var (value, velocity) = (0f, 0f);
        for (var frame = 0; frame < framesPerSecond / 4; frame++)
            value = Smoothing.SmoothDamp(value, 10f, ref velocity, 0.25f, 1f / framesPerSecond);

        Assert.Equal(10f * (1f - LeftAfterSmoothTime), value, 0.05f);
    }

    [Fact]
    public void A_value_closes_in_on_its_target_frame_by_frame_without_passing_it()
    {
        var (value, velocity) = (0f, 0f);
        for (var frame = 1; frame <= 120; frame++)
        {
            var next = Smoothing.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(next >= value && next <= 10f, $"frame {frame}: {value} → {next}");
            value = next;
        }
        Assert.Equal(10f, value, 0.01f);
    }

    [Fact]
    public void A_long_frame_stops_a_fast_value_at_the_target()
    {
        var velocity = 500f;

        // At 500 units a second a one second step would run far past 10. The velocity must drop to
        // zero along with the clamp, or the next call would carry the value beyond the target.
        Assert.Equal(10f, Smoothing.SmoothDamp(9f, 10f, ref velocity, 0.1f, 1f));
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void A_top_speed_holds_the_value_back()
    {
        var (value, velocity) = (0f, 0f);
        for (var frame = 0; frame < 60; frame++)
            value = Smoothing.SmoothDamp(value, 100f, ref velocity, 0.1f, 1f / 60f, maxSpeed: 5f);

        // One second at a top speed of 5 covers at most about 5 of the 100 units; the lower bound
        // leaves room for the run-up from rest.
        Assert.InRange(value, 4.5f, 5.01f);
    }

    [Fact]
    public void A_frame_without_time_changes_nothing()
    {
        var velocity = 3f;

        Assert.Equal(2f, Smoothing.SmoothDamp(2f, 10f, ref velocity, 0.2f, 0f));
        Assert.Equal(3f, velocity);
    }

    /// <summary>
    /// The angle is not wrapped into one turn: from 350 to 10 it climbs to 370, and from 10 to 350
    /// it sinks to -10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 810f, 90f)]
    [InlineData(180f, 90f, 90f)]
    public void An_angle_turns_the_short_way_round(float from, float to, float arrivesAt)
    {
        var (angle, velocity) = (from, 0f);
        var passed = from;
        for (var frame = 0; frame < 120; frame++)
        {
            angle = Smoothing.SmoothDampAngle(angle, to, ref velocity, 0.1f, 1f / 60f);
            Assert.InRange(angle, MathF.Min(from, arrivesAt) - 1e-3f, MathF.Max(from, arrivesAt) + 1e-3f);
            passed = angle;
        }

        Assert.Equal(arrivesAt, passed, 0.01f);
    }

    /// <summary>
    /// A half turn comes out as +180 in both directions, and whole turns drop out: from -720 to 30
    /// is 750 degrees, which leaves 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 30f, 30f)]
    [InlineData(45f, 45f, 0f)]
    public void The_angle_between_two_headings_is_the_shortest_turn(float current, float target, float delta) =>
        Assert.Equal(delta, Smoothing.DeltaAngle(current, target), 1e-3f);

    [Theory]
    [InlineData(float.NaN, 1f, 0.1f, 0.02f, "current")]
    [InlineData(0f, float.PositiveInfinity, 0.1f, 0.02f, "target")]
    [InlineData(0f, 1f, -0.1f, 0.02f, "smoothTime")]
    [InlineData(0f, 1f, float.NaN, 0.02f, "smoothTime")]
    [InlineData(0f, 1f, 0.1f, -0.02f, "deltaTime")]
    public void Unusable_numbers_are_refused_by_name(float current, float target, float smoothTime, float deltaTime, string name)
    {
        var velocity = 0f;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Smoothing.SmoothDamp(current, target, ref velocity, smoothTime, deltaTime));
        Assert.Equal(name, error.ParamName);
    }
}
