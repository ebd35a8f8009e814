/*
 * Holds a write lock on the server's SQLite file from a second connection to see how a request
 * fails and recovers.
 */
using Backend.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Server.Tests;

public sealed class StorageFailureTests
{
    [Fact]
    public async Task A_locked_database_answers_minus_one_and_the_next_request_succeeds()
    {
        // A short busy timeout makes the server give up after about 100 ms while the lock is still
        // held.
        await using var server = await TestServer.StartAsync(o => o with { BusyTimeout = TimeSpan.FromMilliseconds(100) });
        var player = await server.InitializeAsync("device-a");

        TestServer.Response locked;
        // Without pooling, disposing really closes the connection, so no handle on the file
        // outlives the block.
        using (var other = new SqliteConnection("Data Source=" + server.Server.DatabasePath + ";Pooling=False;Default Timeout=1"))
        {
            other.Open();
            // A transaction that is not deferred takes the write lock at once; a deferred one
            // would take none until its first write, and the post would succeed.
            using var transaction = other.BeginTransaction(deferred: false);
            locked = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 3, 0))));
            transaction.Rollback();
        }

        var after = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 3, 0))));

        Assert.Equal(503, locked.Status);
        Assert.Equal(-1, locked.ReturnCode);
        Assert.Equal((200, 0), (after.Status, after.ReturnCode));
        Assert.Single(await server.Server.Store.GetPlayerProgressAsync(player));
    }
}
