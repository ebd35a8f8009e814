/*
 * Turns a command line into one call of a command and its outcome into an exit code. RunAsync
 * answers empty input and help itself; otherwise it looks up the first word in the Commands table,
 * has CliArguments parse the rest against that command's option lists, and awaits the command's
 * runner. Commands report wrong use by throwing UsageException and expected failures by throwing
 * or by returning a code of their own. Both kinds of exception end as one "error:" line on the
 * error stream, so a caller sees a number and not a stack trace.
 */
using Backend.Server.Storage;
using System.Data.Common;

namespace Backend.Server.Admin;

/// <summary>The command line: dispatch, help, and the mapping of failures to exit codes (0 done, 1 failed, 2 wrong use).</summary>
public static class AdminCli
{
    /// <summary>
    /// GameCommands returns the plain numbers 0 and 1 with these meanings, and the help text lists
    /// all three codes, so a changed value has to be changed in those places too.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// These two arrays must stay above Commands: static initialisers run in textual order, and the
    /// table spreads them into its entries. Placed below it, they would still be null when the
    /// table is built, and the type would fail to initialise.
    /// </summary>
    private static readonly string[] SecretOptions = ["secret-file", "secret-env"];
    private static readonly string[] SecretFlag = ["secret-stdin"];

    /// <summary>
    /// Each entry holds the options that take a value, the options that stand alone, and the method
    /// to run. Names compare ordinally, so "Serve" is unknown. An option missing here is refused by
    /// the parser before the command runs, even if the command reads it; one listed in the wrong
    /// array would consume, or fail to consume, the word after it.
    /// </summary>
    private static readonly Dictionary<string, Command> Commands = new(StringComparer.Ordinal)
    {
        ["serve"] = new(ServeCommand.ValueOptions, ServeCommand.FlagOptions, ServeCommand.RunAsync),
        ["add-game"] = new(["id", "game-settings", "remote-settings", .. SecretOptions, .. DatabaseChoice.Options], SecretFlag, GameCommands.AddGameAsync),
        ["set-secret"] = new(["id", .. SecretOptions, .. DatabaseChoice.Options], SecretFlag, GameCommands.SetSecretAsync),
        ["set-game-settings"] = new(["id", "file", .. DatabaseChoice.Options], [], GameCommands.SetGameSettingsAsync),
        ["set-remote-settings"] = new(["id", "file", .. DatabaseChoice.Options], [], GameCommands.SetRemoteSettingsAsync),
        ["set-quality"] = new(["model", "level", "id", .. DatabaseChoice.Options], [], GameCommands.SetQualityAsync),
        ["set-ab-test"] = new(["id", "test", "groups", .. DatabaseChoice.Options], ["stop"], GameCommands.SetAbTestAsync),
        ["list-games"] = new(DatabaseChoice.Options, [], GameCommands.ListGamesAsync),
    };

    /// <summary>
    /// The text is written by hand and not built from Commands or from the limits in the code, so a
    /// new option, default or range needs an edit here as well. The indentation of the closing
    /// quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Backend.Server: the reference game-management server.

        Usage: dotnet run --project src/Backend.Server -- COMMAND [OPTIONS]

        Commands:
          serve                  Run the server until Ctrl+C or SIGTERM.
              --urls URLS           listen addresses, ';'-separated (default http://127.0.0.1:5080)
              DATABASE              where the data lives (see below)
              --max-body-bytes N    largest request body; larger ones get 413 (default 65536)
              --rate-limit N        requests per second per client address; 0 turns it off (default 1000)
              --rate-burst N        requests one address may send at once (default 20000)
              --max-auth-failures N wrong secrets per address and minute before 429; 0 = off (default 30)
              --busy-timeout-ms N   wait on a locked SQLite file before answering -1, at least 1 s (default 5000)
              --admin-token-file F  admin token for the status page from other machines
              --admin-token-env VAR ... or from this environment variable (default $BACKEND_ADMIN_TOKEN)
              --status-token-only   ask for the token on loopback too
              --log-level LEVEL     Trace, Debug, Information, Warning, Error, Critical or None
          add-game --id ID SECRET [--game-settings FILE] [--remote-settings FILE] [DATABASE]
                                 Add a game; settings default to progress tracking on, no remote settings.
          set-secret --id ID SECRET [DATABASE]
                                 Replace a game's secret.
          set-game-settings --id ID --file FILE [DATABASE]
                                 Set the "gameSettings" object (a JSON object file) of a game.
          set-remote-settings --id ID --file FILE [DATABASE]
                                 Set the remote "settings" object (a JSON object file) of a game.
          set-quality --model MODEL --level N [--id ID] [DATABASE]
                                 Hand quality level N (1-10) to devices of that model, in one game
                                 or, without --id, in every game that has no value of its own.
          set-ab-test --id ID --test T --groups N [DATABASE]
          set-ab-test --id ID --test T --stop [DATABASE]
                                 Run (or stop) A/B test T with N groups; one test runs per game.
          list-games [DATABASE]
                                 List games with their players, sessions and payments.
          help, --help, -h       Show this text.

        DATABASE is one of --db FILE (a SQLite file), --postgres-file FILE or --postgres-env VAR (a
        PostgreSQL connection string in that file or environment variable, e.g.
        "Host=db.internal;Database=backend;Username=backend;Password=..."). Without one of them:
        $BACKEND_POSTGRES when set, else the file $BACKEND_DB, else backend.db. Several servers may
        share one PostgreSQL database. The connection string is never taken from the command line
        and never printed.

        SECRET is one of --secret-file FILE, --secret-env VAR or --secret-stdin (first line). A secret
        is never taken from the command line itself, where other users of the machine could read it.
        Secrets are stored as salted PBKDF2-SHA-256 hashes and never logged.

        Exit codes: 0 done, 1 failed, 2 wrong use.
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, CliConsole console, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(console);
        // No command at all counts as wrong use: the same text as for help, but on the error
        // stream and with code 2, so a script does not take it for success.
        if (args.Count == 0)
        {
            await console.Error.WriteLineAsync(Usage).ConfigureAwait(false);
            return ExitUsage;
        }

        // Help is looked for before the command name or the options are checked, so "add-game
        // --bogus --help" prints the text and returns 0. The bare word "help" counts only in first
        // place; later it is left to the parser.
        if (args[0] is "help" or "--help" or "-h" || args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            await console.Out.WriteLineAsync(Usage).ConfigureAwait(false);
            return ExitOk;
        }

        try
        {
            // Thrown inside the try so that an unknown command takes the same path as a bad
            // option: message, hint and code 2.
            if (!Commands.TryGetValue(args[0], out var command))
            {
                throw new UsageException("unknown command '" + args[0] + "'");
            }

            var options = CliArguments.Parse([.. args.Skip(1)], command.ValueOptions, command.FlagOptions);
            // The await has to stay inside the try. Returning the task itself would leave the
            // method before the command finished, and its later exceptions would pass by both
            // handlers.
            return await command.Run(options, console, cancellationToken).ConfigureAwait(false);
        }
        catch (UsageException exception)
        {
            // This handler comes first, so wrong use gives code 2 whatever UsageException derives
            // from.
            await console.Error.WriteLineAsync("error: " + exception.Message + "\nRun with --help for usage.").ConfigureAwait(false);
            return ExitUsage;
        }
        catch (Exception exception) when (exception is ArgumentException or IOException or UnauthorizedAccessException
            or InvalidOperationException or InvalidDataException or DbException or StoreUnavailableException)
        {
            // Only the listed exception types become code 1. Others, such as the
            // OperationCanceledException of a cancelled token, go on to the caller.
            await console.Error.WriteLineAsync("error: " + exception.Message).ConfigureAwait(false);
            return ExitFailed;
        }
    }

    /// <summary>
    /// Run receives options already checked against the two lists, but only their names and shape;
    /// required options and number ranges are the command's own work.
    /// </summary>
    private sealed record Command(
        IReadOnlyCollection<string> ValueOptions,
        IReadOnlyCollection<string> FlagOptions,
        Func<CliArguments, CliConsole, CancellationToken, Task<int>> Run);
}
