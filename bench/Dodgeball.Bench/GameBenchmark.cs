using Engine.Frame;
using Engine.Physics;
using Engine.Storage;
using Game.Autoplay;
using Game.Content.Scene;

namespace Dodgeball.Bench;

/// <summary>
/// The game's logic per frame on a real level, headless on fixed sixtieth-second frames, while the
/// scripted player plays it to a win again and again in the game scene: mean and 99th-percentile time
/// and allocated bytes per frame after a warm-up, in all and per phase of play (run, dodge, throw,
/// flight, over). The scripted player's own thinking is left out. "game.allocated" is about steady play:
/// it leaves out the frames behind the cover where a level is made (phase "start", which has its own line).
/// Name the level after the benchmark's name (`game NAME`); by default the last in play order, with five opponents.
/// With `--physics` the physics step's parts are timed too and reported per phase ("game.PHASE.physics.PART.mean");
/// with `--profile` each phase also lists its costliest engine systems, behaviour types and routine resumes,
/// the scripted player on a line of its own ("LeftOut.AutoPlayer") rather than inside the input system that calls it.
/// </summary>
public sealed class GameBenchmark : IBenchmark
{
    private const int WarmupPlays = 2;
    private const int PaceFrames = 6;
    private const int PaceMilliseconds = 25;
    private const int MeasuredFrames = 3_600;
    private const int Plays = 50;
    private const int Seed = 12;
    private const string PhysicsSwitch = "--physics";
    private const string ProfileFlag = "--profile";

    public string Name => "game";

    public void Run(FigureWriter figures)
    {
        var timePhysics = BenchArguments.Rest.Contains(PhysicsSwitch);
        var level = LevelContent.Choose([.. BenchArguments.Rest.Where(a => a != PhysicsSwitch && a != ProfileFlag)]);
        // One seed, so that runs of the benchmark play the same games and compare.
        Engine.Maths.GameRandom.Seed(Seed);
        Engine.Rendering.Screen.SetSize(1280, 720);
        Prefs.OpenInMemory();
        Engine.Device.Connectivity.Simulated = Engine.Device.NetworkReachability.NotReachable;
        using var host = new ManualHost(1f / 60f);
        GameScene.Build(host.World, [level]);
        var player = new AutoPlayer(host.World, AutoplayGoal.Win, [.. Enumerable.Repeat(1, Plays)]);
        WarmUp(host, player);

        var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();

        var samples = new FrameSamples
        {
            Profiled = BenchArguments.Rest.Contains(ProfileFlag),
            LeftOutInside = ("Input", typeof(Engine.Input.InputSystem), "LeftOut", typeof(AutoPlayer)),
        };
        samples.Measure(host, MeasuredFrames, () => player.Phase, () => (player.OwnTime, player.OwnBytes), timePhysics ? PhysicsParts(host) : null);
        Console.WriteLine($"game: level {level}, {player.Results.Count(r => r.Won)} of {player.Results.Count} plays won");
        samples.Report(figures, "game", loadingPhase: "start");
        figures.Figure("game.jit.compiled", System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore, "methods");
    }

    /// <summary>
    /// Plays whole games at a pace with pauses, as frames come in a real game, so that the runtime
    /// has compiled the game's code for speed before the measurement begins: without the pauses
    /// frames run back to back and the compiler's tiering, which waits for a quiet moment, would
    /// still be running the first, unoptimised code.
    /// </summary>
    private static void WarmUp(ManualHost host, AutoPlayer player)
    {
        while (player.Results.Count < WarmupPlays)
        {
            host.Advance(PaceFrames);
            Thread.Sleep(PaceMilliseconds);
        }
    }

    private static PartCosts PhysicsParts(ManualHost host)
    {
        var costs = new PhysicsCosts();
        PhysicsWorld.For(host.World).Costs = costs;
        return new PartCosts("physics", PhysicsCosts.PartNames, PhysicsCosts.WholeParts, costs.CopyTotals);
    }
}
