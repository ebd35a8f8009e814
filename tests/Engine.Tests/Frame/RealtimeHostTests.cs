using Engine.Device;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Frame;

public sealed class RealtimeHostTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        Application.ResetForTests();
        _world.Dispose();
    }

    [Theory]
    [InlineData(60, -1, 1, 60)] // nothing set by the game: the host's own cap
    [InlineData(60, 30, 1, 60)] // a target while vertical sync is still asked for is ignored
    [InlineData(60, 30, 0, 30)] // vertical sync off: the game's target holds
    [InlineData(0, 45, 0, 45)]
    [InlineData(60, -1, 0, 60)] // vertical sync off without a target: the host's own cap
    public void The_game_frame_rate_takes_over_once_it_switches_vertical_sync_off(int hostTarget, int gameTarget, int vsyncCount, int expected)
    {
        Application.TargetFrameRate = gameTarget;
        Application.VSyncCount = vsyncCount;
        var host = new RealtimeHost(_world) { TargetFrameRate = hostTarget };
        Assert.Equal(expected, host.EffectiveFrameRate);
    }

    [Fact]
    public void The_loop_ends_after_the_frame_that_asks_to_quit_or_at_its_frame_budget()
    {
        var host = new RealtimeHost(_world) { TargetFrameRate = 0 };
        host.Run(maxFrames: 3);
        Assert.Equal(3, _world.Time.FrameCount);

        new GameObject("quitter").AddComponent<Quitter>().Host = host;
        host.Run(maxFrames: 100);
        Assert.Equal(4, _world.Time.FrameCount);
    }

    private sealed class Quitter : Behaviour
    {
        public RealtimeHost? Host { get; set; }

        protected override void Update() => Host?.RequestQuit();
    }
}
