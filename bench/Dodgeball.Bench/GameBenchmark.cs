using Engine.Frame;
using Engine.Storage;
using Game.Autoplay;
using Game.Content.Scene;

namespace Dodgeball.Bench;

/// <summary>
/// The game's logic per frame on a real level, headless on fixed sixtieth-second frames, while the
/// scripted player plays it to a win again and again in the game scene: mean and 99th-percentile time
/// and allocated bytes per frame after a warm-up, in all and per phase of play (run, dodge, throw,
/// flight, over). The scripted player's own thinking is left out. Name the level after the
/// benchmark's name (`game NAME`); by default the last in play order, with five opponents. With
/// `--profile` each phase also lists its costliest engine systems, behaviour types and routine resumes.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3_600;
    private const int Plays = 50;
    private const int Seed = 12;
    private const string ProfileFlag = "--profile";

    public string Name => "game";

    public void Run(FigureWriter figures)
    {
        var level = LevelContent.Choose([.. BenchArguments.Rest.Where(a => a != ProfileFlag)]);
        // One seed, so that runs of the benchmark play the same games and compare.
        Engine.Maths.GameRandom.Seed(Seed);
        Engine.Rendering.Screen.SetSize(1280, 720);
        Prefs.OpenInMemory();
        Engine.Device.Connectivity.Simulated = Engine.Device.NetworkReachability.NotReachable;
        using var host = new ManualHost(1f / 60f);
        GameScene.Build(host.World, [level]);
        var player = new AutoPlayer(host.World, AutoplayGoal.Win, [.. Enumerable.Repeat(1, Plays)]);
        host.Advance(WarmupFrames);

        var samples = new FrameSamples { Profiled = BenchArguments.Rest.Contains(ProfileFlag) };
        samples.Measure(host, MeasuredFrames, () => player.Phase, () => (player.OwnTime, player.OwnBytes));
        Console.WriteLine($"game: level {level}, {player.Results.Count(r => r.Won)} of {player.Results.Count} plays won");
        samples.Report(figures, "game");
    }
}
