using System.Diagnostics;
using Dodgeball.Startup;
using Engine.Frame;
using Engine.Raylib;
using Engine.Raylib.Hosting;
using Engine.Raylib.Window;

namespace Dodgeball.Bench;

/// <summary>
/// The app's opening scene (the game) for 600 frames at 1280×720 in a window under the software rasteriser, flat out
/// (no vertical sync, no frame cap), with and without multisampling; then the same world headless.
/// Each windowed run is a child process of this benchmark, so that it gets its own display.
/// With the game's levels registered, a level (named after the benchmark's name, else the last) is
/// also drawn in the window at the app's default settings, flat out: "render.level.fps".
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Frames = 600;
    private const int Width = 1280;
    private const int Height = 720;
    private const string ChildVariable = "DODGEBALL_RENDER_BENCH_WINDOW";
    private const string LevelVariant = "level";
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(5);

    public string Name => "render";

    public void Run(FigureWriter figures)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is { } variant)
        {
            if (variant == LevelVariant) RunLevel(figures);
            else RunWindowed(figures, variant);
            return;
        }

        string? noLevel = null;
        try
        {
            LevelContent.Choose(BenchArguments.Rest);
        }
        catch (BenchmarkUnavailableException e)
        {
            noLevel = e.Message;
        }

        using var display = OpenDisplay();
        if (display.Name is { } name)
        {
            RunChild(name, "msaa");
            RunChild(name, "plain");
            if (noLevel is null) RunChild(name, LevelVariant);
        }
        else Console.Error.WriteLine($"render: windowed runs skipped: {display.Reason}");

        Report(figures, "render.headless", RunOffline(new AppOptions { Headless = true, Frames = Frames }, HeadlessRun.Run));
        if (noLevel is not null) throw new BenchmarkUnavailableException("render.level: " + noLevel);
    }

    private static void RunLevel(FigureWriter figures)
    {
        var level = LevelContent.Choose(BenchArguments.Rest);
        using var world = AppWorld.Create();
        using var frontend = new WindowFrontend(world, new WindowSettings { Width = Width, Height = Height });
        LevelContent.Start(world, level);
        var host = new RealtimeHost(world) { TargetFrameRate = 0 };
        var stop = RunStats.StartMeasuring();
        host.Run(() => !frontend.Window.ShouldClose, Frames);
        Console.WriteLine($"render: level {level}");
        Report(figures, "render.level", stop(world.Time.FrameCount));
    }

    private static void RunWindowed(FigureWriter figures, string variant)
    {
        var options = new AppOptions { Frames = Frames, Width = Width, Height = Height, FrameRate = 0, Antialiasing = variant == "msaa" };
        Report(figures, $"render.window.{variant}", RunOffline(options, WindowedRun.Run));
    }

    /// <summary>Starts the app with no backend, so that the figures are the world's and the renderer's alone.</summary>
    private static RunStats RunOffline(AppOptions options, Func<AppOptions, AppSession, RunStats> run)
    {
        options = options with { Offline = true };
        var backend = BackendSetup.StartAsync(dataFolder: "", options).GetAwaiter().GetResult();
        try
        {
            using var input = RunInput.Open(options);
            return run(options, new AppSession(backend, options, input));
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Report(FigureWriter figures, string prefix, RunStats stats)
    {
        figures.Figure(prefix + ".fps", stats.FramesPerSecond, "frames/s");
        figures.Figure(prefix + ".frame", stats.Wall.TotalMilliseconds / stats.Frames, "ms/frame");
        figures.Figure(prefix + ".cpu", stats.CpuMillisecondsPerFrame, "ms/frame");
        figures.Figure(prefix + ".allocated", stats.AllocatedBytesPerFrame, "bytes/frame");
    }

    private static void RunChild(string display, string variant)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(typeof(RenderBenchmark).Assembly.Location);
        start.ArgumentList.Add("render");
        foreach (var argument in BenchArguments.Rest) start.ArgumentList.Add(argument);
        start.Environment[ChildVariable] = variant;
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The windowed run did not start.");
        if (!child.WaitForExit(ChildTimeout))
        {
            child.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"render: the {variant} windowed run took longer than {ChildTimeout.TotalMinutes} minutes and was stopped.");
        }
        else if (child.ExitCode != 0) Console.Error.WriteLine($"render: the {variant} windowed run failed ({child.ExitCode}).");
    }

    /// <summary>The session's display if it has one, else a virtual one; or why there is none.</summary>
    private static DisplayLease OpenDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new DisplayLease(existing, null, null);
        var virtualDisplay = VirtualDisplay.TryStart(Width, Height, out var reason);
        return new DisplayLease(virtualDisplay?.Name, virtualDisplay, reason);
    }

    private sealed record DisplayLease(string? Name, VirtualDisplay? Owned, string? Reason) : IDisposable
    {
        public void Dispose() => Owned?.Dispose();
    }
}
