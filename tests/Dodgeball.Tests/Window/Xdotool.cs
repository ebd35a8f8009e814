using System.Diagnostics;

namespace Dodgeball.Tests.Window;

/// <summary>Input sent to a display by a program, through the X test extension, as a person's would arrive.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool on <paramref name="display"/> and returns what it printed; fails the test when it fails.</summary>
    public static string Run(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', arguments)} did not finish.");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.Result;
    }
}
