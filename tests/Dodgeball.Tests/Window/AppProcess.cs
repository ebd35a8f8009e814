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

    private static Result Run(string display, string dataFolder, string[] arguments)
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
        foreach (var argument in (string[])["--offline", "--data-dir", dataFolder]) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        // The same software rasteriser everywhere, whatever GPU the machine has.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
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
}
