using System.Globalization;
using Engine.Diagnostics;
using Engine.Serialization;

namespace LumenGM;

/// <summary>
/// Where the backend is and who the game is there: the tracker base URL, the game id and its secret,
/// plus the local game settings. Read from "backend.json" in the data folder, then from the command
/// line, which wins. The secret never appears in <see cref="ToString"/> or in a message, and plain http
/// is only accepted to this machine (loopback), so that the secret never crosses a network unencrypted.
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
    {
        TrackerUrl = NormalizeUrl(trackerUrl);
        GameId = gameId;
        SecretKey = secretKey ?? "";
        GameSettings = gameSettings ?? new GameSettings();
    }

    /// <summary>The options this type reads, so that the app's own parser can pass them by.</summary>
    public static IReadOnlyList<string> CommandLineOptions { get; } = [TrackerUrlOption, GameIdOption, SecretKeyOption];

    /// <summary>Absolute http or https address without a trailing slash; empty when not set.</summary>
    public string TrackerUrl { get; }

    public int GameId { get; }

    public string SecretKey { get; }

    public GameSettings GameSettings { get; }

    /// <summary>
    /// The file in <paramref name="dataFolder"/> (when there is one) overlaid with the options in
    /// <paramref name="args"/>; other arguments are ignored. Every problem is logged and leaves that value out.
    /// </summary>
    public static LumGmSettings Load(string dataFolder, IReadOnlyList<string> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(args);
        var file = ReadFile(Path.Combine(dataFolder, FileName));
        var url = file?.trackerUrl ?? "";
        var gameId = file?.gameId ?? 0;
        var secret = file?.secretKey ?? "";
        var gameSettings = new GameSettings
        {
            AppStoreId = file?.appStoreId ?? "",
            PersistentProgressEnabled = file?.persistentProgressEnabled ?? false,
        };

        for (var i = 0; i < args.Count; i++)
        {
            if (TryReadOption(args, ref i, TrackerUrlOption, out var text))
            {
                url = text;
            }
            else if (TryReadOption(args, ref i, GameIdOption, out text))
            {
                gameId = ParseGameId(text) ?? gameId;
            }
            else if (TryReadOption(args, ref i, SecretKeyOption, out text))
            {
                secret = text;
            }
        }

        return new LumGmSettings(url, gameId, secret, gameSettings);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"tracker {(TrackerUrl.Length == 0 ? "(none)" : TrackerUrl)}, game {GameId}, secret {(SecretKey.Length == 0 ? "(none)" : "(set)")}");

    private static SettingsFile? ReadFile(string path)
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
            PlatformLog.Error("LumGmSettings: " + path + " cannot be read (" + e.Message + "); the backend settings come from the command line only.");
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

    private static bool TryReadOption(IReadOnlyList<string> args, ref int i, string option, out string value)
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
            PlatformLog.Error("LumGmSettings: " + option + " needs a value.");
            return false;
        }

        value = args[++i];
        return true;
    }

    private static int? ParseGameId(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            return id;
        }

        PlatformLog.Error("LumGmSettings: " + GameIdOption + " needs a positive whole number, not '" + text + "'.");
        return null;
    }

    private static string NormalizeUrl(string? url)
    {
        var trimmed = (url ?? "").Trim().TrimEnd('/');
        if (trimmed.Length == 0)
        {
            return "";
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            PlatformLog.Error("LumGmSettings: the tracker URL '" + trimmed + "' is not an absolute http or https address; no backend is used.");
            return "";
        }

        // Every request carries the game's secret, so it leaves this machine only encrypted.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            PlatformLog.Error("LumGmSettings: the tracker URL '" + trimmed + "' is plain http to another machine, which would send the game's secret unencrypted; use https. No backend is used.");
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
