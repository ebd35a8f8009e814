using System.Globalization;
using Engine.Diagnostics;
using Engine.Serialization;

namespace LumenGM;

/// <summary>
/// Where the backend is and who the game is there: the tracker base URL, the game id and its secret,
/// plus the local game settings. Read from "backend.json" in the data folder, then from the command
/// line, which wins. The secret never appears in <see cref="ToString"/> or in a message, and plain http
/// is only accepted to this machine (loopback), so that the secret never crosses a network unencrypted.
/// A setting that is given but cannot be used is left out and named in <see cref="Problem"/>: the caller
/// then contacts no backend at all, rather than a different one than the player meant.
/// </summary>
/// <remarks>
/// The file is a JSON object with any of "trackerUrl", "gameId", "secretKey", "appStoreId" and
/// "persistentProgressEnabled". The options are <c>--tracker-url URL</c>, <c>--game-id N</c> and
/// <c>--secret-key KEY</c> (also as <c>--option=value</c>).
/// </remarks>
public sealed class LumGmSettings
{
    public const string FileName = "backend.json";
    public const string TrackerUrlOption = "--tracker-url";
    public const string GameIdOption = "--game-id";
    public const string SecretKeyOption = "--secret-key";

    public LumGmSettings(string trackerUrl, int gameId, string secretKey, GameSettings gameSettings)
        : this(trackerUrl, TrackerUrlOption, gameId, secretKey, gameSettings, [])
    {
    }

    private LumGmSettings(string trackerUrl, string urlSource, int gameId, string secretKey, GameSettings gameSettings, List<string> problems)
    {
        TrackerUrl = NormalizeUrl(trackerUrl, urlSource, problems);
        GameId = gameId;
        SecretKey = secretKey ?? "";
        GameSettings = gameSettings ?? new GameSettings();
        Problem = problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>The options this type reads, so that the app's own parser can pass them by.</summary>
    public static IReadOnlyList<string> CommandLineOptions { get; } = [TrackerUrlOption, GameIdOption, SecretKeyOption];

    /// <summary>Absolute http or https address without a trailing slash; empty when not set.</summary>
    public string TrackerUrl { get; }

    public int GameId { get; }

    public string SecretKey { get; }

    public GameSettings GameSettings { get; }

    /// <summary>Null when every setting given can be used; otherwise what is wrong, naming the file or option and the field.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The file in <paramref name="dataFolder"/> (when there is one) overlaid with the options in
    /// <paramref name="args"/>; other arguments are ignored. Every problem leaves that value out and is
    /// named in <see cref="Problem"/>.
    /// </summary>
    public static LumGmSettings Load(string dataFolder, IReadOnlyList<string> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(args);
        var problems = new List<string>();
        var path = Path.Combine(dataFolder, FileName);
        var file = ReadFile(path, problems);
        var url = file?.trackerUrl ?? "";
        var urlSource = "\"trackerUrl\" in " + path;
        var gameId = file?.gameId ?? 0;
        var secret = file?.secretKey ?? "";
        var gameSettings = new GameSettings
        {
            AppStoreId = file?.appStoreId ?? "",
            PersistentProgressEnabled = file?.persistentProgressEnabled ?? false,
        };

        for (var i = 0; i < args.Count; i++)
        {
            if (TryReadOption(args, ref i, TrackerUrlOption, problems, out var text))
            {
                url = text;
                urlSource = TrackerUrlOption;
            }
            else if (TryReadOption(args, ref i, GameIdOption, problems, out text))
            {
                gameId = ParseGameId(text, problems) ?? gameId;
            }
            else if (TryReadOption(args, ref i, SecretKeyOption, problems, out text))
            {
                secret = text;
            }
        }

        return new LumGmSettings(url, urlSource, gameId, secret, gameSettings, problems);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"tracker {(TrackerUrl.Length == 0 ? "(none)" : TrackerUrl)}, game {GameId}, secret {(SecretKey.Length == 0 ? "(none)" : "(set)")}");

    private static SettingsFile? ReadFile(string path, List<string> problems)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var file = JsonFields.FromJson<SettingsFile>(File.ReadAllText(path));
            WarnIfSecretIsShared(path, file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonParseException)
        {
            problems.Add(path + " cannot be read as a JSON object of backend settings (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The secret has to be kept as it is sent, so the file holding it should be the user's alone.</summary>
    private static void WarnIfSecretIsShared(string path, SettingsFile? file)
    {
        const UnixFileMode shared = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(file?.secretKey) && (File.GetUnixFileMode(path) & shared) != 0)
        {
            PlatformLog.Warning("LumGmSettings: " + path + " holds the backend secret and other users can read it; make it readable by its owner only (chmod 600).");
        }
    }

    private static bool TryReadOption(IReadOnlyList<string> args, ref int i, string option, List<string> problems, out string value)
    {
        value = "";
        if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
        {
            value = args[i][(option.Length + 1)..];
            return true;
        }

        if (args[i] != option)
        {
            return false;
        }

        if (i + 1 >= args.Count)
        {
            problems.Add(option + " needs a value.");
            return false;
        }

        value = args[++i];
        return true;
    }

    private static int? ParseGameId(string text, List<string> problems)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            return id;
        }

        problems.Add(GameIdOption + " needs a positive whole number, not '" + text + "'.");
        return null;
    }

    private static string NormalizeUrl(string? url, string source, List<string> problems)
    {
        var trimmed = (url ?? "").Trim().TrimEnd('/');
        if (trimmed.Length == 0)
        {
            return "";
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add(source + ": '" + trimmed + "' is not an absolute http or https address");
            return "";
        }

        // Every request carries the game's secret, so it leaves this machine only encrypted.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problems.Add(source + ": '" + trimmed + "' is plain http to another machine, which would send the game's secret unencrypted; use https");
            return "";
        }

        return trimmed;
    }

    /// <summary>The file's shape; every member may be missing.</summary>
    private sealed class SettingsFile
    {
#pragma warning disable IDE1006, CS0649 // Field names are the file's keys; the reader fills them.
        public string? trackerUrl;
        public int? gameId;
        public string? secretKey;
        public string? appStoreId;
        public bool? persistentProgressEnabled;
#pragma warning restore IDE1006, CS0649
    }
}
