/*
 * Turns the parsed command line into ServerOptions, starts a ServerHost with them and keeps it
 * running until cancellation. RunAsync checks the addresses, resolves the admin token and the
 * database, and builds the options before it creates the host, so a bad option fails before
 * anything listens. Absent options fall back to the values of a fresh ServerOptions. AdminToken
 * and LogLevelOf return null when nothing was given, which RunAsync takes as no token or the
 * default level.
 */
using Backend.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Server.Admin;

/// <summary>"serve": runs the server until the token is cancelled (Ctrl+C or SIGTERM from <see cref="ServerMain"/>).</summary>
public static class ServeCommand
{
    /// <summary>
    /// Read only when neither token option is given; leaving it unset is then no error.
    /// </summary>
    public const string AdminTokenVariable = "BACKEND_ADMIN_TOKEN";

    public static IReadOnlyCollection<string> ValueOptions { get; } =
        ["urls", .. DatabaseChoice.Options, "max-body-bytes", "rate-limit", "rate-burst", "max-auth-failures", "busy-timeout-ms", "admin-token-file", "admin-token-env", "log-level"];

    public static IReadOnlyCollection<string> FlagOptions { get; } = ["status-token-only"];

    public static async Task<int> RunAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        var defaults = new ServerOptions();
        try
        {
            // The result is dropped: the call is made so that a bad address surfaces here as a
            // usage error.
            ServerHost.ListenUrls(args.Optional("urls") ?? defaults.Urls);
        }
        catch (ArgumentException exception)
        {
            // ArgumentException appends " (Parameter 'name')" to its message when it knows the
            // parameter; the split keeps only the text before that.
            throw new UsageException("--urls: " + exception.Message.Split(" (Parameter", 2)[0], exception);
        }

        var token = AdminToken(args, console);
        var database = DatabaseChoice.Read(args, console);
        // The ?? operator replaces only null, so an explicit 0 is kept: "--rate-limit 0" sets
        // RateLimitPerSecond to 0, not to the default.
        var options = defaults with
        {
            Urls = args.Optional("urls") ?? defaults.Urls,
            DatabasePath = database.SqlitePath,
            PostgresConnectionString = database.PostgresConnectionString,
            MaxRequestBodyBytes = args.OptionalInt("max-body-bytes", 1024, 64 * 1024 * 1024) ?? defaults.MaxRequestBodyBytes,
            RateLimitPerSecond = args.OptionalInt("rate-limit", 0, int.MaxValue) ?? defaults.RateLimitPerSecond,
            RateLimitBurst = args.OptionalInt("rate-burst", 1, int.MaxValue) ?? defaults.RateLimitBurst,
            MaxAuthFailuresPerMinute = args.OptionalInt("max-auth-failures", 0, int.MaxValue) ?? defaults.MaxAuthFailuresPerMinute,
            BusyTimeout = args.OptionalInt("busy-timeout-ms", 0, 600_000) is { } busy ? TimeSpan.FromMilliseconds(busy) : defaults.BusyTimeout,
            AdminToken = token,
            StatusOpenOnLoopback = !args.Has("status-token-only"),
            MinimumLogLevel = LogLevelOf(args.Optional("log-level")) ?? defaults.MinimumLogLevel,
        };
        // Tests the resolved token, so a blank token file or variable counts as no token here too.
        if (!options.StatusOpenOnLoopback && token is null)
        {
            throw new UsageException("--status-token-only needs an admin token (--admin-token-file, --admin-token-env or $" + AdminTokenVariable + ")");
        }

        await using var host = ServerHost.Create(options);
        await host.StartAsync(cancellationToken).ConfigureAwait(false);
        await console.Out.WriteLineAsync("Backend.Server listening on " + string.Join(", ", host.Addresses)
            + " (database " + database.Describe() + "); Ctrl+C stops it.").ConfigureAwait(false);
        try
        {
            // An infinite delay can end only through the token, so the cancellation exception is
            // the normal way out.
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop.
        }

        // The caller's token is already cancelled at this point; passing it on would ask the
        // shutdown to give up at once.
        await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        return 0;
    }

    private static string? AdminToken(CliArguments args, CliConsole console)
    {
        if (args.Has("admin-token-file") && args.Has("admin-token-env"))
        {
            throw new UsageException("give the admin token with one of --admin-token-file or --admin-token-env");
        }

        string? token;
        if (args.Optional("admin-token-file") is { } file)
        {
            token = SecretInput.ReadFile(file, console, "admin token");
        }
        else if (args.Optional("admin-token-env") is { } variable)
        {
            // A variable named explicitly must exist, unlike the default one below.
            token = console.GetEnvironmentVariable(variable) ?? throw new ArgumentException("The environment variable '" + variable + "' is not set.");
        }
        else
        {
            token = console.GetEnvironmentVariable(AdminTokenVariable);
        }

        // Trimming keeps a line break at the end of a token file out of the token.
        token = token?.Trim();
        return string.IsNullOrEmpty(token) ? null : token;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers: "2" gives Information, while "99" parses too and is
    /// turned away only by IsDefined.
    /// </summary>
    private static LogLevel? LogLevelOf(string? text) =>
        text is null ? null
        : Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) && Enum.IsDefined(level) ? level
        : throw new UsageException("--log-level must be one of " + string.Join(", ", Enum.GetNames<LogLevel>()));
}
