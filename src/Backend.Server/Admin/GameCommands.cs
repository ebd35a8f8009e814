/*
 * Runs the game commands: each method reads its options, opens the chosen store, makes one call
 * and prints the outcome. Options, secrets and files are read before the store is opened, so wrong
 * input ends the command without touching the database. Changes go through GameAdmin, which checks
 * them, while the listing reads the store directly. Done and Fail turn the outcome into a line of
 * text and an exit code; exceptions are left for AdminCli to map. The store is disposed on every
 * way out.
 */
using System.Globalization;
using Backend.Server.Storage;

namespace Backend.Server.Admin;

/// <summary>The commands that change or list games in the database (see <see cref="DatabaseChoice"/>).</summary>
public static class GameCommands
{
    public static async Task<int> AddGameAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var id = GameId(args);
        var secret = Secret(args, console);
        // Without the option the value stays null, which GameAdmin replaces by the default
        // settings; a file that is named has to exist.
        var gameSettings = args.Optional("game-settings") is { } gameFile ? ReadJsonFile(gameFile) : null;
        var remoteSettings = args.Optional("remote-settings") is { } remoteFile ? ReadJsonFile(remoteFile) : null;
        await using var store = Open(args, console);
        // False means the id is taken. The stored game is left as it is, and the message names the
        // commands that change it.
        if (!await new GameAdmin(store).AddGameAsync(id, secret, gameSettings, remoteSettings, cancellationToken).ConfigureAwait(false))
        {
            return Fail(console, $"game {id} exists already; use set-secret, set-game-settings or set-remote-settings to change it");
        }

        return Done(console, $"Added game {id}.");
    }

    public static async Task<int> SetSecretAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var id = GameId(args);
        var secret = Secret(args, console);
        await using var store = Open(args, console);
        return await new GameAdmin(store).SetSecretAsync(id, secret, cancellationToken).ConfigureAwait(false)
            ? Done(console, $"Changed the secret of game {id}.")
            : UnknownGame(console, id);
    }

    public static async Task<int> SetGameSettingsAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var id = GameId(args);
        var json = ReadJsonFile(args.Required("file"));
        await using var store = Open(args, console);
        return await new GameAdmin(store).SetGameSettingsAsync(id, json, cancellationToken).ConfigureAwait(false)
            ? Done(console, $"Set the game settings of game {id}.")
            : UnknownGame(console, id);
    }

    public static async Task<int> SetRemoteSettingsAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var id = GameId(args);
        var json = ReadJsonFile(args.Required("file"));
        await using var store = Open(args, console);
        return await new GameAdmin(store).SetRemoteSettingsAsync(id, json, cancellationToken).ConfigureAwait(false)
            ? Done(console, $"Set the remote settings of game {id}.")
            : UnknownGame(console, id);
    }

    public static async Task<int> SetQualityAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var model = args.Required("model");
        var level = args.RequiredInt("level", 1, 10);
        // An id given by the user starts at 1, so "--id 0" is an error; 0 arises only from leaving
        // the option out and tells GameAdmin to set the level for all games.
        var id = args.OptionalInt("id", 1, int.MaxValue) ?? 0;
        await using var store = Open(args, console);
        await new GameAdmin(store).SetQualityAsync(id, model, level, cancellationToken).ConfigureAwait(false);
        // The cast gives the conditional the type FormattableString. Without it both branches
        // would be plain strings, which Done does not accept.
        return Done(console, id == 0
            ? (FormattableString)$"Devices \"{model}\" get quality {level} in every game without its own value."
            : $"Devices \"{model}\" get quality {level} in game {id}.");
    }

    public static async Task<int> SetAbTestAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        var id = GameId(args);
        var test = args.RequiredInt("test", 1, int.MaxValue);
        var stop = args.Has("stop");
        // Stopping needs no group count, but GameAdmin refuses one below 1, so 1 fills the gap. A
        // count given together with --stop is still checked against 1 to 1000.
        var groups = stop ? args.OptionalInt("groups", 1, 1000) ?? 1 : args.RequiredInt("groups", 1, 1000);
        await using var store = Open(args, console);
        return await new GameAdmin(store).SetAbTestAsync(id, test, groups, running: !stop, cancellationToken).ConfigureAwait(false)
            ? Done(console, stop ? (FormattableString)$"Stopped A/B test {test} of game {id}." : $"A/B test {test} of game {id} runs with {groups} groups.")
            : UnknownGame(console, id);
    }

    public static async Task<int> ListGamesAsync(CliArguments args, CliConsole console, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(console);
        await using var store = Open(args, console);
        var games = await store.ListGamesAsync(cancellationToken).ConfigureAwait(false);
        // Columns are separated by tabs, and the row below must keep the order of this header.
        // With no games the header is the whole output.
        await console.Out.WriteLineAsync("game\tplayers\tsessions\tpayments\tcreated (UTC)").ConfigureAwait(false);
        foreach (var game in games)
        {
            // CreatedAt is in Unix milliseconds, and the "u" format prints it in UTC: 0 would show
            // as 1970-01-01 00:00:00Z.
            await console.Out.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"{game.GameId}\t{game.PlayerCount}\t{game.SessionCount}\t{game.PaymentCount}\t{DateTimeOffset.FromUnixTimeMilliseconds(game.CreatedAt):u}")).ConfigureAwait(false);
        }

        return 0;
    }

    private static IGameStore Open(CliArguments args, CliConsole console) => DatabaseChoice.Read(args, console).Open();

    private static int GameId(CliArguments args) => args.RequiredInt("id", 1, int.MaxValue);

    private static string Secret(CliArguments args, CliConsole console) =>
        SecretInput.Read(args, console, "secret-file", "secret-env", "secret-stdin", "secret");

    /// <summary>
    /// A missing file is an ArgumentException, not a UsageException, so it ends with code 1 and no
    /// hint about usage. The content is not looked at here; GameAdmin validates it.
    /// </summary>
    private static string ReadJsonFile(string path) =>
        File.Exists(path) ? File.ReadAllText(path) : throw new ArgumentException("The file '" + path + "' does not exist.");

    /// <summary>
    /// Taking a FormattableString postpones the formatting to this method, so numbers come out the
    /// same under any system culture.
    /// </summary>
    private static int Done(CliConsole console, FormattableString message)
    {
        console.Out.WriteLine(message.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Uses the same "error: " prefix as AdminCli, so failures reported by return value and by
    /// exception look alike.
    /// </summary>
    private static int Fail(CliConsole console, FormattableString message)
    {
        console.Error.WriteLine("error: " + message.ToString(CultureInfo.InvariantCulture));
        return 1;
    }

    /// <summary>
    /// Called when a change returns false, which is how the store says that no game has this id.
    /// </summary>
    private static int UnknownGame(CliConsole console, int id) => Fail(console, $"game {id} does not exist; add it with add-game");
}
