/*
 * Checks the life of a server that runs inside the calling process: where it listens, where it
 * keeps its database, and how it is seeded, stopped and replaced. Most tests go through the
 * TestServer helper, while the disposal test builds the host itself to watch its lifetime. State
 * that should survive is checked by the player id that a device gets back from a handshake.
 */
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Binds_loopback_on_a_free_port_and_keeps_its_file_in_the_data_folder()
    {
        await using var one = await TestServer.StartAsync();
        // Both servers run at once, so a fixed port or a shared folder would collide.
        await using var two = await TestServer.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", one.Server.BaseUrl, StringComparison.Ordinal);
        Assert.False(one.Server.BaseUrl.EndsWith('/'));
        Assert.NotEqual(one.Server.Port, two.Server.Port);
        Assert.Equal(Path.Combine(one.Folder, "backend.db"), one.Server.DatabasePath);
        Assert.True(File.Exists(one.Server.DatabasePath));
    }

    [Fact]
    public async Task Disposing_a_running_server_stops_it_first_so_that_requests_in_flight_can_finish()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var host = Hosting.ServerHost.Create(TestServer.QuietOptions with { Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "backend.db") });
            await host.StartAsync();
            // The token is fetched while the host is alive; it can still be asked for its state
            // after disposal.
            var stopping = host.App.Lifetime.ApplicationStopping;

            // No explicit stop comes before this, so only the disposal can have cancelled the
            // token.
            await host.DisposeAsync();

            Assert.True(stopping.IsCancellationRequested, "the host was disposed without being stopped");
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Seeding_again_keeps_players_and_replaces_given_settings()
    {
        await using var server = await TestServer.StartAsync(gameSettingsJson: """{"trackProgress":true}""");
        var player = await server.InitializeAsync("device-a");

        // Only the remote settings are given this time. The game settings from the first seeding
        // have to stay, and the handshake for the same device has to return the same player.
        await server.Server.SeedGameAsync(TestServer.GameId, TestServer.Secret, remoteSettingsJson: """{"k":1}""");
        var json = (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Json;

        Assert.Equal(player, json.GetProperty("playerId").GetInt64());
        Assert.Equal("""{"trackProgress":true}""", json.GetProperty("gameSettings").GetString());
        Assert.Equal("""{"k":1}""", json.GetProperty("settings").GetString());
    }

    [Fact]
    public async Task Seeding_refuses_settings_that_are_not_a_json_object()
    {
        await using var server = await TestServer.StartAsync();

        // An empty array is valid JSON, so this is refused for its shape and not for its syntax.
        await Assert.ThrowsAsync<ArgumentException>(() => server.Server.SeedGameAsync(TestServer.GameId, TestServer.Secret, "[]"));
    }

    [Fact]
    public async Task Stopping_closes_the_database_cleanly_and_a_new_server_takes_the_folder_over()
    {
        var folder = TestServer.NewFolder();
        try
        {
            long player;
            // Not declared with await using, because the server has to be gone before the second
            // one opens the same folder.
            var first = await TestServer.StartAsync(folder: folder);
            player = await first.InitializeAsync("device-a");
            await first.Server.StopAsync();
            await first.DisposeAsync();

            // SQLite removes the write-ahead log when the last connection closes cleanly, so a
            // leftover file would mean a connection was still open.
            Assert.False(File.Exists(first.Server.DatabasePath + "-wal"));
            // Without seeding, the game and its secret can come only from the file the first
            // server left; the equal player id shows the players came along too.
            await using var second = await TestServer.StartAsync(folder: folder, seed: false);
            Assert.Equal(player, await second.InitializeAsync("device-a"));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
