using Engine.Frame;

namespace Engine.Tests.Frame;

public sealed class RealtimeHostTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fixed_frame_time_moves_the_world_on_by_that_much_each_frame_however_long_the_frame_took()
    {
        var host = new RealtimeHost(_host.World) { TargetFrameRate = 0, FixedFrameTime = 0.25f };

        host.Run(maxFrames: 6);

        Assert.Equal((6, 1.5), (_host.World.Time.FrameCount, _host.World.Time.Elapsed));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_frame_time_that_is_not_a_positive_number_is_refused(float seconds)
    {
        var host = new RealtimeHost(_host.World);

        Assert.Throws<ArgumentOutOfRangeException>(() => host.FixedFrameTime = seconds);
        Assert.Null(host.FixedFrameTime);
    }
}
