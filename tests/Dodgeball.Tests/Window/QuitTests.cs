using System.Diagnostics;
using Engine.Storage;

namespace Dodgeball.Tests.Window;

/// <summary>The built app in a window with the backend it starts itself, asked to close as a desktop asks it.</summary>
public sealed class QuitTests : IDisposable
{
    private static readonly TimeSpan Ready = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Allowed = TimeSpan.FromSeconds(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-quit-").FullName;

    [DisplayFact]
    public void Closing_the_window_saves_and_ends_the_app_within_two_seconds() =>
        RunAndQuit((display, _) => Assert.True(WindowCloser.TryClose(display, "Dodgeball"), "The app's window was not found."));

    /// <summary>Starts the app, waits until its backend client has finished the handshake, asks it to quit with <paramref name="quit"/> (display, process) and checks the way out.</summary>
    private void RunAndQuit(Action<string, Process> quit)
    {
        using var display = TestDisplay.Open(1280, 720);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var running = new ManualResetEventSlim();
        using var process = new Process { StartInfo = AppProcess.StartInfo(display.Name, _folder, ["--debug-log"], offline: false) };
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The handshake is done once the client starts its session: the window is up and the backend answers.
            Assert.True(running.Wait(Ready), $"The app did not get going:\n{string.Join('\n', output)}");
            quit(display.Name, process);

            Assert.True(process.WaitForExit(Allowed), $"The app was still running {Allowed.TotalSeconds} s after it was asked to quit.");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"The app failed ({process.ExitCode}):\n{string.Join('\n', output)}");
            // The run's summary is written after the world has been told of the quit, on the orderly way out.
            Assert.Contains(output, line => line.StartsWith("Ran ", StringComparison.Ordinal));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        using var store = KeyValueStore.Open(_folder);
        Assert.True(store.HasKey("gmLastActiveAt"), "The quit did not save the last active date.");

        void Seen(string? line)
        {
            if (line is null) return;
            output.Enqueue(line);
            if (line.Contains("Initialization completed!", StringComparison.Ordinal)) running.Set();
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
