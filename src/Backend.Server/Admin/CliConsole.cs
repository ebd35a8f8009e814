namespace Backend.Server.Admin;

/// <summary>What the command line reads and writes: standard streams and the environment.</summary>
public sealed record CliConsole(TextReader In, TextWriter Out, TextWriter Error, Func<string, string?> GetEnvironmentVariable)
{
    public static CliConsole System => new(Console.In, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
}
