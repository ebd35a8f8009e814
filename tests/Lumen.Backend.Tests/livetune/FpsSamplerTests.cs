/*
 * Checks the outlier filter and deviation of LumGmFpsSampler on plain numbers, then whole samples
 * taken over frames whose length the host dictates.
 */
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Livetune;

public sealed class FpsSamplerTests : ClientWorld
{
    /// <summary>
    /// For 60, 60, 60, 30 the mean is 52.5 and the deviation 12.99, so 30 lies below 39.51 and
    /// goes. For 50 and 60 in turn the limits are exactly 50 and 60, which are kept. Equal readings
    /// must survive a deviation of about zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60.0, 60, 60, 30 }, new[] { 60.0, 60, 60 })]
    [InlineData(new[] { 50.0, 60, 50, 60 }, new[] { 50.0, 60, 50, 60 })]
    [InlineData(new[] { 42.0 }, new[] { 42.0 })]
    [InlineData(new[] { 59.999996, 59.999996, 59.999996 }, new[] { 59.999996, 59.999996, 59.999996 })]
    public void Readings_beyond_one_deviation_are_dropped(double[] readings, double[] kept) =>
        Assert.Equal(kept, LumGmFpsSampler.SkipOutliers(readings, 1, v => v));

    /// <summary>
    /// The squares sum to 675; 675 / 4 = 168.75 has the root 12.990381, while dividing by 3 would
    /// give 15.
    /// </summary>
    [Fact]
    public void The_deviation_divides_by_the_count()
    {
        Assert.Equal(12.990381, LumGmFpsSampler.StandardDeviation(new[] { 60.0, 60, 60, 30 }, v => v), 6);
        Assert.Equal(0, LumGmFpsSampler.StandardDeviation(Array.Empty<double>(), v => v));
    }

    /// <summary>
    /// The result is lazy: the second enumeration sees 50 and 60, with new limits.
    /// </summary>
    [Fact]
    public void The_filter_measures_the_source_anew_at_every_enumeration()
    {
        var readings = new List<double> { 60, 60, 60, 30 };
        var kept = LumGmFpsSampler.SkipOutliers(readings, 1, v => v);
        Assert.Equal(3, kept.Count());

        readings.Clear();
        readings.AddRange([50, 60]);

        Assert.Equal([50.0, 60], kept);
    }

    [Fact]
    public void A_sample_reads_the_frame_rate_at_its_rate_of_real_time_and_ignores_a_stall()
    {
        var sampler = new LumGmFpsSampler();
        float? average = null;
        Host.FrameTime = 1f / 30f;

        sampler.TakeSample(10, 10, fps => average = fps);
        Host.AdvanceSeconds(0.5f);
        // One frame of 0.25 s would read as 4 fps and pull the average below 30.
        Host.Advance(1, 0.25f);
        Host.AdvanceSeconds(0.4f);
        Assert.Null(average);
        Host.AdvanceSeconds(0.4f);

        Assert.NotNull(average);
        Assert.Equal(30f, average.Value, 0.01f);
    }

    [Fact]
    public void Sampling_goes_on_while_game_time_is_frozen()
    {
        var sampler = new LumGmFpsSampler();
        float? average = null;
        Host.World.Time.TimeScale = 0f;
        Host.FrameTime = 1f / 20f;

        sampler.TakeSample(4, 2, fps => average = fps);
        Host.AdvanceSeconds(2.2f);

        Assert.Equal(20f, average!.Value, 0.01f);
    }
}
