using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib.Hosting;

/// <summary>
/// An X virtual framebuffer (Xvfb) for opening the window on a machine without a screen: tests,
/// benchmarks, CI. Each start asks for a display number far above the usual ones, spread by process,
/// and moves on to another when that one is taken: a server left behind by a killed run can keep a low
/// number's socket without its lock file, and a new server handed that number would share it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private const int FirstNumber = 1000;
    private const int NumberRange = 30000;
    private const int Attempts = 8;
    private static int _starts;

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":99".</summary>
    public string Name { get; }

    /// <summary>True when an Xvfb program is on the PATH.</summary>
    public static bool IsAvailable => FindXvfb() is not null;

    /// <summary>Starts a screen of the given size; null, with the reason, when that cannot be done here.</summary>
    public static VirtualDisplay? TryStart(int width, int height, out string? reason)
    {
        if (FindXvfb() is not { } xvfb)
        {
            reason = "Xvfb is not installed (Debian: apt-get install xvfb).";
            return null;
        }
        reason = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var start = Interlocked.Increment(ref _starts);
            var number = FirstNumber + (int)(((long)Environment.ProcessId * 7919 + start * 104729L) % NumberRange);
            if (TryStartOn(xvfb, number, width, height, out reason) is { } display) return display;
        }
        return null;
    }

    private static VirtualDisplay? TryStartOn(string xvfb, int number, int width, int height, out string? reason)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: write the display's number to standard output once it accepts connections.
        // -noreset: an X server resets when its last client leaves, and refuses connections meanwhile; the
        // app's own display check is such a client, and the window connecting right after it would fail.
        foreach (var argument in (string[])[":" + number.ToString(CultureInfo.InvariantCulture), "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            start.ArgumentList.Add(argument);

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reason = $"Xvfb could not be started: {e.Message}";
            return null;
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();

        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var display))
        {
            Stop(server);
            reason = $"Xvfb did not open display :{number} within {StartTimeout.TotalSeconds} s (another server may hold it).";
            return null;
        }
        reason = null;
        return new VirtualDisplay(server, ":" + display.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    private static string? FindXvfb()
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(directory, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
