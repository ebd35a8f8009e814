namespace Backend.Server.Admin;

/// <summary>
/// Reads a secret from a file, an environment variable or standard input (first line), never from
/// the command line, where other users could read it. Surrounding white space is dropped.
/// </summary>
public static class SecretInput
{
    public static string Read(CliArguments args, CliConsole console, string fileOption, string envOption, string stdinOption, string what)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        var given = new[] { fileOption, envOption, stdinOption }.Count(args.Has);
        if (given != 1)
        {
            throw new UsageException("give the " + what + " with exactly one of --" + fileOption + ", --" + envOption + " or --" + stdinOption);
        }

        string? secret;
        if (args.Optional(fileOption) is { } file)
        {
            secret = ReadFile(file, console, what);
        }
        else if (args.Optional(envOption) is { } variable)
        {
            secret = console.GetEnvironmentVariable(variable);
            if (secret is null)
            {
                throw new ArgumentException("The environment variable '" + variable + "' is not set.");
            }
        }
        else
        {
            secret = console.In.ReadLine();
        }

        secret = secret?.Trim();
        return string.IsNullOrEmpty(secret) ? throw new ArgumentException("The " + what + " is empty.") : secret;
    }

    /// <summary>The whole text of a file holding a secret, with a warning on the error stream when users other than the owner may read it.</summary>
    internal static string ReadFile(string file, CliConsole console, string what)
    {
        if (!File.Exists(file))
        {
            throw new ArgumentException("The " + what + " file '" + file + "' does not exist.");
        }

        WarnIfOthersCanRead(file, console, what);
        return File.ReadAllText(file);
    }

    private static void WarnIfOthersCanRead(string file, CliConsole console, string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(file);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
        {
            console.Error.WriteLine("warning: the " + what + " file '" + file + "' can be read by other users (chmod 600 it).");
        }
    }
}
