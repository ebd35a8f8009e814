using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Dodgeball.Startup;

/// <summary>
/// The game id and secret this installation uses with the backend it starts itself. The secret is made
/// once at random and kept in a file only the user can read, because the client must send it in every
/// request; the server keeps only its hash.
/// </summary>
public sealed class EmbeddedGame
{
    public const string FileName = "embedded-game.json";
    public const int DefaultGameId = 1;

    /// <summary>
    /// The remote settings the built-in game starts with: every key the client reads, at the value it
    /// would take anyway, so that none is reported missing at each start.
    /// </summary>
    public const string RemoteSettingsJson =
        """{"idfaAuthenticationOnInitialize":true,"idfaAuthorizationInterval":3,"idfaAuthorizationInitialThreshold":1,"idfaAuthorizationEnabled":true,"idfaAuthorizationWithCustomUi":false}""";

    public int GameId = DefaultGameId;
    public string SecretKey = "";

    /// <summary>Whether the server has been given <see cref="RemoteSettingsJson"/>; later changes there are the maker's and stay.</summary>
    public bool RemoteSettingsSeeded;

    public static EmbeddedGame LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonFields.FromJson<EmbeddedGame>(File.ReadAllText(path));
                if (stored is { GameId: > 0, SecretKey.Length: >= 16 }) return stored;
                PlatformLog.Warning($"EmbeddedGame: {path} holds no usable game; a new one is made.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonParseException)
            {
                PlatformLog.Warning($"EmbeddedGame: {path} cannot be read ({e.Message}); a new game is made.");
            }
        }

        var created = new EmbeddedGame { SecretKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)) };
        Write(path, JsonFields.ToJson(created));
        return created;
    }

    /// <summary>Records that the server holds the starting remote settings, so they are given once only.</summary>
    public void MarkRemoteSettingsSeeded(string dataFolder)
    {
        if (RemoteSettingsSeeded) return;
        RemoteSettingsSeeded = true;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Write(path, JsonFields.ToJson(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Giving them again next time does no harm beyond replacing the same values.
            PlatformLog.Warning($"EmbeddedGame: {path} cannot be written ({e.Message}).");
        }
    }

    private static void Write(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
