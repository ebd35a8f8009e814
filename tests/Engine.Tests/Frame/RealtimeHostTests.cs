/*
 * Runs the RealtimeHost loop over a world borrowed from a ManualHost and checks its frame time,
 * its choice of frame rate and how it ends. The game's wishes come from the static Application, so
 * it is reset before and after each test and the class belongs to the EngineStatics collection. A
 * limit on frames keeps each Run from going on for ever.
 */
using Engine.Device;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Frame;

[Collection(EngineStatics.Name)]
public sealed class RealtimeHostTests : IDisposable
{
    private readonly ManualHost _host = new();

    private World World => _host.World;

    public RealtimeHostTests() => Application.ResetForTests();

    public void Dispose()
    {
        Application.ResetForTests();
        _host.Dispose();
    }

    [Fact]
    public void A_fixed_frame_time_moves_the_world_on_by_that_much_each_frame_however_long_the_frame_took()
    {
        // Six frames of 0.25 s give 1.5 s exactly, since a quarter has no rounding error in
        // binary. The value must stay within the clock's MaximumDeltaTime, or game time would be
        // cut short.
        var host = new RealtimeHost(World) { TargetFrameRate = 0, FixedFrameTime = 0.25f };

        host.Run(maxFrames: 6);

        Assert.Equal((6, 1.5), (World.Time.FrameCount, World.Time.Elapsed));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_frame_time_that_is_not_a_positive_number_is_refused(float seconds)
    {
        var host = new RealtimeHost(World);

        Assert.Throws<ArgumentOutOfRangeException>(() => host.FixedFrameTime = seconds);
        // A refused value leaves the property as it was, here unset.
        Assert.Null(host.FixedFrameTime);
    }

    [Theory]
    [InlineData(60, -1, 1, 60)] // nothing set by the game: the host's own cap
    [InlineData(60, 30, 1, 60)] // a target while vertical sync is still asked for is ignored
    [InlineData(60, 30, 0, 30)] // vertical sync off: the game's target holds
    [InlineData(0, 45, 0, 45)]
    [InlineData(60, -1, 0, 60)] // vertical sync off without a target: the host's own cap
    public void The_game_frame_rate_takes_over_once_it_switches_vertical_sync_off(int hostTarget, int gameTarget, int vsyncCount, int expected)
    {
        // The game's target wins only if two things hold: VSyncCount is 0 and the target is not
        // the unset −1. Otherwise the host's own number comes back.
        Application.TargetFrameRate = gameTarget;
        Application.VSyncCount = vsyncCount;
        var host = new RealtimeHost(World) { TargetFrameRate = hostTarget };
        Assert.Equal(expected, host.EffectiveFrameRate);
    }

    [Fact]
    public void The_loop_ends_after_the_frame_that_asks_to_quit_or_at_its_frame_budget()
    {
        var host = new RealtimeHost(World) { TargetFrameRate = 0 };
        host.Run(maxFrames: 3);
        Assert.Equal(3, World.Time.FrameCount);

        new GameObject("quitter", World).AddComponent<Quitter>().Host = host;
        // The world's clock runs on from the first Run, so a total of 4 means one more frame: the
        // quit asked for in Update lets that frame finish and then ends the loop.
        host.Run(maxFrames: 100);
        Assert.Equal(4, World.Time.FrameCount);
    }

    private sealed class Quitter : Behaviour
    {
        /// <summary>
        /// Set after AddComponent, so it can still be null when the component is created.
        /// </summary>
        public RealtimeHost? Host { get; set; }

        protected override void Update() => Host?.RequestQuit();
    }
}
