/*
 * Checks that EmbeddedGame.LoadOrCreate makes a game with a secret on first use, returns the same
 * one afterwards and replaces a file it cannot use.
 */
using Dodgeball.Startup;

namespace Dodgeball.Tests.Startup;

public sealed class EmbeddedGameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_secret_is_made_once_kept_private_and_reused()
    {
        var first = EmbeddedGame.LoadOrCreate(_folder);
        var again = EmbeddedGame.LoadOrCreate(_folder);

        Assert.Equal(EmbeddedGame.DefaultGameId, first.GameId);
        Assert.True(first.SecretKey.Length >= 32);
        Assert.Equal(first.SecretKey, again.SecretKey);
        // .NET has Unix file modes only outside Windows; there, nobody but the owner may read or
        // write the file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, EmbeddedGame.FileName)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"GameId\":0,\"SecretKey\":\"short\"}")]
    public void A_damaged_file_is_replaced_by_a_new_game(string content)
    {
        // The second row is valid JSON, but its id is 0 and its secret has only five characters.
        File.WriteAllText(Path.Combine(_folder, EmbeddedGame.FileName), content);

        var game = EmbeddedGame.LoadOrCreate(_folder);

        Assert.True(game.SecretKey.Length >= 32);
        // Loading once more shows that the replacement was written to disk.
        Assert.Equal(game.SecretKey, EmbeddedGame.LoadOrCreate(_folder).SecretKey);
    }
}
