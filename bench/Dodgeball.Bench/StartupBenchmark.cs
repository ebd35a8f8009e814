using System.Diagnostics;
using Engine.Raylib.Hosting;

namespace Dodgeball.Bench;

/// <summary>
/// Seconds from starting the built app to its first interactive frame (the line it logs once the first
/// frame is on screen and taking input), with the embedded server, over five cold starts: each a new
/// process on a virtual display at 1280×720 under the software rasteriser. One untimed start first
/// makes the data folder a returning player has (the store, the embedded game's secret).
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const int Starts = 5;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(1);

    public string Name => "startup";

    public void Run(FigureWriter figures)
    {
        using var display = VirtualDisplay.TryStart(1280, 720, out var reason)
            ?? throw new BenchmarkUnavailableException($"no display for the window: {reason}");
        var data = Directory.CreateTempSubdirectory("dodgeball-startup-").FullName;
        try
        {
            TimeToFirstFrame(display.Name, data);
            var seconds = Enumerable.Range(0, Starts).Select(_ => TimeToFirstFrame(display.Name, data)).Order().ToArray();
            figures.Figure("startup.first_frame.median", seconds[Starts / 2], "s");
            figures.Figure("startup.first_frame.min", seconds[0], "s");
            figures.Figure("startup.first_frame.max", seconds[^1], "s");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Starts the app, waits for its first-frame line and lets it close after one more frame.</summary>
    private static double TimeToFirstFrame(string display, string dataFolder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dodgeball.dll"));
        foreach (var argument in (string[])["--frames", "2", "--data-dir", dataFolder]) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        var clock = Stopwatch.StartNew();
        using var app = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        app.ErrorDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        double? firstFrame = null;
        var output = new System.Text.StringBuilder();
        var reading = Task.Run(() =>
        {
            for (var line = app.StandardOutput.ReadLine(); line is not null; line = app.StandardOutput.ReadLine())
            {
                output.AppendLine(line);
                if (firstFrame is null && line.StartsWith(WindowedRun.FirstFrameMarker, StringComparison.Ordinal)) firstFrame = clock.Elapsed.TotalSeconds;
            }
        });
        if (!app.WaitForExit(StartTimeout) || !reading.Wait(StartTimeout))
        {
            app.Kill(entireProcessTree: true);
            throw new BenchmarkUnavailableException($"the app did not finish within {StartTimeout.TotalSeconds} s.");
        }
        return firstFrame ?? throw new BenchmarkUnavailableException($"the app exited ({app.ExitCode}) without logging its first interactive frame:\n{output}");
    }
}
