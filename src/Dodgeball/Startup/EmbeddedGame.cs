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

    public int GameId = DefaultGameId;
    public string SecretKey = "";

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

    private static void Write(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
