using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Scene;
using Engine.Storage;
using Engine.Templates;
using Game.Content.Scene;
using Game.Scripts.Controllers;

namespace Dodgeball.Bench;

/// <summary>
/// What copying a level costs, as the game does behind the loading cover at each level start: time and
/// allocated bytes of the copy itself (made and woken), of the copy's first frame and of switching it
/// off again (as the next level's start does), averaged over many copies after a warm-up. Name the
/// level after the benchmark's name; by default the last. With `--profile` the first frame's costliest
/// engine systems and behaviour types are listed too.
/// </summary>
public sealed class TemplateBenchmark : IBenchmark
{
    private const int WarmupCopies = 40;
    private const int PaceMilliseconds = 25;
    private const int MeasuredCopies = 200;
    private const int StartFrames = 600;
    private const int Seed = 12;
    private const string ProfileFlag = "--profile";

    public string Name => "templates";

    public void Run(FigureWriter figures)
    {
        var level = LevelContent.Choose([.. BenchArguments.Rest.Where(a => a != ProfileFlag)]);
        Engine.Maths.GameRandom.Seed(Seed);
        Engine.Rendering.Screen.SetSize(1280, 720);
        Prefs.OpenInMemory();
        Engine.Device.Connectivity.Simulated = Engine.Device.NetworkReachability.NotReachable;
        var template = TemplateRegistry.Load(LevelContent.PathPrefix + level)
            ?? throw new BenchmarkUnavailableException($"the level '{level}' could not be built (see the log).");
        using var host = new ManualHost(1f / 60f);
        // The level's controllers find the game's own in the scene, as when the game copies it; the
        // game's own first level is taken away once made, so that the copies have the court to themselves.
        GameScene.Build(host.World, [level]);
        for (var i = 0; i < StartFrames && !EngineObject.IsAlive(InGameController.Instance?.CurrentLevel); i++) host.Advance();
        InGameController.Instance?.Dispose();
        host.Advance();

        // Paced, so that the runtime's tiered compiler has optimised the copy before it is measured.
        for (var i = 0; i < WarmupCopies; i++)
        {
            CopyOnce(host, template, null);
            Thread.Sleep(PaceMilliseconds);
        }

        var copy = new Costs();
        var firstFrame = new Costs();
        var teardown = new Costs();
        var profile = new FrameProfile();
        for (var i = 0; i < MeasuredCopies; i++) CopyOnce(host, template, (copy, firstFrame, teardown), BenchArguments.Rest.Contains(ProfileFlag) ? profile : null);
        Console.WriteLine($"templates: level {level}, {MeasuredCopies} copies");
        copy.Report(figures, "templates.copy");
        firstFrame.Report(figures, "templates.first_frame");
        teardown.Report(figures, "templates.teardown");
        if (profile.Frames > 0) FrameSamples.Report(figures, "templates.first_frame.profile", profile);
    }

    private static void CopyOnce(ManualHost host, GameObject template, (Costs Copy, Costs FirstFrame, Costs Teardown)? costs, FrameProfile? profile = null)
    {
        GameObject level;
        using (World.Use(host.World))
        {
            var before = Costs.Now();
            level = EngineObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            costs?.Copy.Add(before);
        }
        var frameBefore = Costs.Now();
        host.World.Profile = profile;
        host.Advance();
        host.World.Profile = null;
        costs?.FirstFrame.Add(frameBefore);
        // Taken down as the game does, switched off at once and destroyed at the frame's end. Its input
        // controller goes first, so its movers complain as they let go of it: not what is measured here.
        PlatformLog.ConsoleEnabled = false;
        var teardownBefore = Costs.Now();
        level.SetActive(false);
        costs?.Teardown.Add(teardownBefore);
        EngineObject.Destroy(level);
        host.Advance();
        PlatformLog.ConsoleEnabled = true;
    }

    private sealed class Costs
    {
        private double _microseconds;
        private long _bytes;
        private int _count;

        public static (long Ticks, long Bytes) Now() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

        public void Add((long Ticks, long Bytes) before)
        {
            _microseconds += Stopwatch.GetElapsedTime(before.Ticks).TotalMicroseconds;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - before.Bytes;
            _count++;
        }

        public void Report(FigureWriter figures, string prefix)
        {
            figures.Figure(prefix + ".time", _microseconds / _count, "us");
            figures.Figure(prefix + ".allocated", (double)_bytes / _count, "bytes");
        }
    }
}
