using Engine.Frame;
using Game.Scripts.Behaviours;

namespace Dodgeball.Bench;

/// <summary>
/// The game's logic per frame on a real level, headless on fixed sixtieth-second frames: mean and
/// 99th-percentile time and allocated bytes per frame after a warm-up, in all and per phase of the
/// level (while it is played, after its outcome). Name the level after the
/// benchmark's name (`game NAME`); by default the last in play order.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3_600;

    public string Name => "game";

    public void Run(FigureWriter figures)
    {
        var level = LevelContent.Choose(BenchArguments.Rest);
        using var host = new ManualHost(1f / 60f);
        var root = LevelContent.Start(host.World, level);
        host.Advance(WarmupFrames);

        var samples = new FrameSamples();
        var behaviour = root.GetComponent<LevelBehaviour>();
        samples.Measure(host, MeasuredFrames, () => behaviour is { Finished: true } ? "over" : "play");
        Console.WriteLine($"game: level {level}");
        samples.Report(figures, "game");
    }
}
