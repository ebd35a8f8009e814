/*
 * Pins down how the world's clock turns host frames into game time, real time and physics steps.
 * Each test drives a ManualHost at 60 frames per second, or passes one unusual frame time, and
 * then reads World.Time or the steps counted by StepCounter. Game time obeys the scale and the cap
 * on deltas, while real time and the frame count go their own way.
 */
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Frame;

public sealed class FrameTimeTests : IDisposable
{
    private readonly ManualHost _host = new(1f / 60f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Game_time_stops_at_time_scale_zero_while_real_time_runs_on()
    {
        var time = _host.World.Time;
        _host.Advance(60);
        // Sixty frames of 1/60 s only add up to a second within rounding, hence the four decimals.
        Assert.Equal(1.0, time.Elapsed, 4);
        time.TimeScale = 0f;
        _host.Advance(60);
        Assert.Equal(1.0, time.Elapsed, 4);
        Assert.Equal(2.0, time.RealtimeSinceStartup, 4);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 5);
        // Frames are still counted at time scale zero.
        Assert.Equal(120, time.FrameCount);
    }

    [Fact]
    public void Physics_steps_follow_the_accumulated_game_time_and_stay_capped()
    {
        var steps = new GameObject("s").AddComponent<StepCounter>();
        _host.Advance(60); // one second at 0.02 s per step
        Assert.Equal(50, steps.Count);

        _host.World.Time.TimeScale = 0.5f;
        // At half speed 60 frames give half a second of game time, which is 25 more steps.
        _host.Advance(60);
        Assert.Equal(75, steps.Count);

        // A stalled frame runs a bounded number of catch-up steps.
        _host.World.Time.TimeScale = 1f;
        // Five seconds would owe 250 steps. The exact count also needs MaximumDeltaTime to be long
        // enough to hold the permitted number of steps.
        _host.Advance(1, 5f);
        Assert.Equal(75 + _host.World.Time.MaxFixedStepsPerFrame, steps.Count);
    }

    [Fact]
    public void A_stalled_frame_caps_the_deltas_and_game_time_but_counts_all_its_real_time()
    {
        var time = _host.World.Time;
        _host.Advance(1, 5f);
        // The cap applies to the unscaled delta too; only RealtimeSinceStartup takes in the full
        // five seconds.
        Assert.Equal(time.MaximumDeltaTime, time.UnscaledDeltaTime);
        Assert.Equal(time.MaximumDeltaTime, time.Elapsed, 5);
        Assert.Equal(5.0, time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void Bad_clock_settings_and_frame_times_are_refused_without_moving_the_clock()
    {
        var time = _host.World.Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.MaximumDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.MaxFixedStepsPerFrame = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Advance(1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Advance(1, float.PositiveInfinity));
        // The refused frames must not have been counted either, so the check comes before the
        // clock changes.
        Assert.Equal((0, 0.0, 0.0), (time.FrameCount, time.Elapsed, time.RealtimeSinceStartup));

        // A negative frame time, unlike NaN or infinity, is accepted: the frame counts but adds no
        // time.
        _host.Advance(1, -1f);
        Assert.Equal((1, 0.0, 0.0), (time.FrameCount, time.Elapsed, time.RealtimeSinceStartup));
    }

    private sealed class StepCounter : Behaviour
    {
        public int Count { get; private set; }

        protected override void FixedUpdate() => Count++;
    }
}
