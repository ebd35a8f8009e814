using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib.Hosting;

/// <summary>
/// An X virtual framebuffer (Xvfb) for opening the window on a machine without a screen: tests,
/// benchmarks, CI. Xvfb picks a free display number itself and reports it, so runs side by side
/// never collide.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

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
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: choose a free display and write its number to standard output.
        foreach (var argument in (string[])["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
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
            reason = "Xvfb started but did not report a display within " + StartTimeout.TotalSeconds + " s.";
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
