/*
 * Checks what the SQLite file keeps and how it is opened: data across restarts, schema versions,
 * file permissions, and changes made by a second connection. Some tests go through a running
 * server, others open SqliteGameStore directly on a path. Tests that open the same file twice in
 * turn create the folder themselves and delete it in a finally block, after the stores inside the
 * try block have been disposed.
 */
using Backend.Server.Storage;
using Backend.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restart_keeps_games_players_and_progress()
    {
        var folder = TestServer.NewFolder();
        try
        {
            long player;
            // The block disposes the first server before the second opens the same folder, so the
            // second can only know what reached the disk.
            await using (var first = await TestServer.StartAsync(folder: folder))
            {
                player = await first.InitializeAsync("device-a");
                await first.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 30, 0))));
            }

            // No seeding this time: the game has to come from the existing database, or the
            // handshake below would fail.
            await using var second = await TestServer.StartAsync(folder: folder, seed: false);

            Assert.Equal(player, await second.InitializeAsync("device-a"));
            await second.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 20, 0))));
            // The second post adds to the stored entry: 1 + 1 = 2 steps and 30 + 20 = 50 in the
            // third value.
            Assert.Equal([new ProgressEntry("L001", 2, 50, 0)], await second.Server.Store.GetPlayerProgressAsync(player));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task The_database_is_in_wal_mode_with_its_schema_version_recorded()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal("wal", Db.Scalar(server.Server.DatabasePath, "PRAGMA journal_mode"));
        Assert.Equal(2L, Db.Scalar(server.Server.DatabasePath, "SELECT MAX(version) FROM schema_version"));
    }

    [Fact]
    public async Task A_new_database_and_its_log_are_readable_by_their_owner_only()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        await using var server = await TestServer.StartAsync();
        // In WAL mode a write goes to the log first, so this handshake makes sure the -wal file
        // exists before its mode is read.
        await server.InitializeAsync("device-a");

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(server.Server.DatabasePath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(server.Server.DatabasePath + "-wal"));
    }

    [Fact]
    public async Task Opening_an_existing_database_again_does_not_migrate_twice()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "db.sqlite");
            await SqliteGameStore.Open(path).DisposeAsync();
            await using var again = SqliteGameStore.Open(path);

            // There is one row per applied schema version, so a repeated migration would leave
            // more than two.
            Assert.Equal(2L, Db.Scalar(path, "SELECT COUNT(*) FROM schema_version"));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "db.sqlite");
            await SqliteGameStore.Open(path).DisposeAsync();
            // Without pooling, disposing the connection really closes the file, so no idle handle
            // is left when it is reopened and later deleted.
            using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // Version 99 is above the highest version this code records, 2, and so stands for
                // a newer server's file.
                command.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (99, 0)";
                command.ExecuteNonQuery();
            }

            var error = Assert.Throws<InvalidOperationException>(() => SqliteGameStore.Open(path));
            Assert.Contains("newer", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Changes_made_through_another_connection_reach_the_running_server()
    {
        // The loop below may send the new secret many times before the server knows it. The
        // failure limit is set to 0 so that those refusals do not block the later posts.
        await using var server = await TestServer.StartAsync(o => o with { MaxAuthFailuresPerMinute = 0 });
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);

        // A second store on the same file stands for the admin command line in another process.
        await using (var admin = SqliteGameStore.Open(server.Server.DatabasePath))
        {
            await new Admin.GameAdmin(admin).SetRemoteSettingsAsync(TestServer.GameId, """{"fromAdmin":true}""");
            // The secret is changed last, so by the time a post with it succeeds, the new settings
            // have already been written.
            await new Admin.GameAdmin(admin).SetSecretAsync(TestServer.GameId, "rotated-secret");
        }

        TestServer.Response? response = null;
        // The running server may notice the change with a delay, so the test polls, pausing up to
        // 100 times for 100 ms, about ten seconds in all.
        for (var i = 0; i < 100; i++)
        {
            response = await server.PostRawAsync("/initialize", [.. Forms.Envelope(TestServer.GameId, "rotated-secret"), .. Forms.Handshake("d")]);
            if (response.Status == 200)
            {
                break;
            }

            await Task.Delay(100);
        }

        Assert.Equal(200, response!.Status);
        Assert.Equal("""{"fromAdmin":true}""", response.Json.GetProperty("settings").GetString());
        // PostAsync still sends the old secret, which must stop working once the new one is
        // accepted.
        Assert.Equal(401, (await server.PostAsync("/initialize", Forms.Handshake("d"))).Status);
    }
}
