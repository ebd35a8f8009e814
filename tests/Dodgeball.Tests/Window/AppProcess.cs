using System.Diagnostics;

namespace Dodgeball.Tests.Window;

/// <summary>The built app run as a child process on a display, with a bounded wait.</summary>
public static class AppProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the app offline with a data folder of its own, so that a test never touches the user's data.</summary>
    public static Result Run(string display, params string[] arguments)
    {
        var dataFolder = Directory.CreateTempSubdirectory("dodgeball-app-").FullName;
        try
        {
            return Run(display, dataFolder, arguments);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the app headless in <paramref name="dataFolder"/> with the backend it starts itself until it
    /// writes a line holding <paramref name="awaited"/>, then ends it; the output up to there.
    /// </summary>
    public static string RunHeadlessOnlineUntil(string dataFolder, string awaited, params string[] arguments)
    {
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = StartInfo(null, dataFolder, ["--headless", "--frames", $"{int.MaxValue}", .. arguments], offline: false) };
        void Read(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains(awaited, StringComparison.Ordinal)) seen.Set();
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(seen.Wait(Timeout), $"The app never wrote '{awaited}':\n{string.Join('\n', output)}");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return string.Join('\n', output);
    }

    private static Result Run(string? display, string dataFolder, string[] arguments, bool offline = true)
    {
        using var process = Process.Start(StartInfo(display, dataFolder, arguments, offline)) ?? throw new InvalidOperationException("The app did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The app did not finish within {Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>How to start the app: on <paramref name="display"/> (none: headless), in <paramref name="dataFolder"/>, offline or with the backend it starts itself.</summary>
    public static ProcessStartInfo StartInfo(string? display, string dataFolder, string[] arguments, bool offline)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Dodgeball.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (offline) start.ArgumentList.Add("--offline");
        foreach (var argument in (string[])["--data-dir", dataFolder]) start.ArgumentList.Add(argument);
        if (display is not null) start.Environment["DISPLAY"] = display;
        // The same software rasteriser everywhere, whatever GPU the machine has.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return start;
    }
}
