/*
 * Checks behaviour that depends on PostgreSQL: servers sharing a database, an outage, concurrent
 * posts, the sorting of errors, and the admin command line. Most tests take a database from the
 * shared cluster or a TestStore, while the outage test starts a cluster of its own because it
 * stops it. Servers are driven over HTTP and their results read back from the store; the tests on
 * concurrent posts and errors call the storage classes directly. Configuration changes reach
 * another server with a delay, so that check polls.
 */
using Backend.Server.Admin;
using Backend.Server.Storage;
using Backend.Server.Tests.Support;
using Npgsql;

namespace Backend.Server.Tests;

/// <summary>Servers and the admin command line over one PostgreSQL database.</summary>
public sealed class PostgresServerTests
{
    [PostgresFact]
    public async Task Two_servers_on_one_database_share_players_record_ids_and_configuration()
    {
        var database = PostgresCluster.Shared.CreateDatabase();
        await using var a = await TestServer.StartAsync(o => o with { PostgresConnectionString = database });
        // Server a has already seeded the game in the shared database, so b starts without seeding
        // and must find it there.
        await using var b = await TestServer.StartAsync(o => o with { PostgresConnectionString = database }, seed: false);
        var record = Forms.Progress(("L001", 1, 30, 0));

        var player = await a.InitializeAsync("device-a");
        // The posts run one after another. Record r-1 goes to b and then again to a, so a server
        // that remembered record ids only in its own memory would count it twice.
        var replies = new[]
        {
            await b.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", "r-1")),
            await a.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", "r-1")),
            await a.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", "r-2")),
        };

        Assert.Equal(player, await b.InitializeAsync("device-a"));
        Assert.All(replies, r => Assert.Equal((200, 0), (r.Status, r.ReturnCode)));
        // Only r-1 and r-2 count, once each: 2 steps and 30 + 30 = 60. The repeated r-1 is still
        // answered with success, so a client can tell that it has arrived.
        Assert.Equal([new ProgressEntry("L001", 2, 60, 0)], await b.Server.Store.GetPlayerProgressAsync(player));

        await a.Server.Admin.SetRemoteSettingsAsync(TestServer.GameId, """{"fromA":true}""");
        string? seen = null;
        // Waits up to 200 times 50 ms, about ten seconds, and stops as soon as b hands out the
        // settings written through a.
        for (var i = 0; i < 200 && seen != """{"fromA":true}"""; i++)
        {
            await Task.Delay(50);
            seen = (await b.PostAsync("/initialize", Forms.Handshake("device-b"))).Json.GetProperty("settings").GetString();
        }

        Assert.Equal("""{"fromA":true}""", seen);
    }

    [PostgresFact]
    public async Task A_lost_database_answers_minus_one_and_the_server_reconnects_when_it_is_back()
    {
        // A private cluster, because stopping the shared one would break other tests that use it.
        using var cluster = PostgresCluster.Start();
        await using var server = await TestServer.StartAsync(o => o with { PostgresConnectionString = cluster.CreateDatabase() });
        var player = await server.InitializeAsync("device-a");
        var record = Forms.Progress(("L001", 1, 30, 0));

        cluster.StopServer();
        var lost = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", "r-1"));
        var handshake = await server.PostAsync("/initialize", Forms.Handshake("device-b"));
        cluster.StartServer();
        // Repeats the lost post with the same record id, as a client would after an outage. No new
        // handshake or server restart comes before it, so the server has to reconnect by itself.
        var back = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", "r-1"));

        Assert.Equal((503, -1), (lost.Status, lost.ReturnCode));
        Assert.Equal((503, -1), (handshake.Status, handshake.ReturnCode));
        Assert.Equal("10", lost.Headers["Retry-After"]);
        Assert.Equal((200, 0), (back.Status, back.ReturnCode));
        // One step and 30 prove that the failed attempt and its repeat together count once.
        Assert.Equal([new ProgressEntry("L001", 1, 30, 0)], await server.Server.Store.GetPlayerProgressAsync(player));
    }

    [PostgresFact]
    public async Task A_post_that_fails_among_others_sent_together_fails_alone()
    {
        await using var test = TestStore.Create(StoreKind.Postgres);
        var store = test.Store;
        await store.AddGameAsync(TestServer.GameId, Security.SecretHasher.Hash("s"), "{}", "{}");
        var players = new List<long>();
        for (var i = 0; i < 8; i++)
        {
            players.Add((await store.HandshakeAsync(new HandshakeRecord { GameId = TestServer.GameId, DeviceId = "d" + i, ReceivedAt = 1 }))!.PlayerId);
        }

        // Gives only player 3 a progress row, so the update below, which has no WHERE clause,
        // changes that row alone.
        await store.AddProgressAsync(TestServer.GameId, players[3], [new ProgressEntry("L001", 1, 1, 0)]);
        await using (var raw = RawConnection.Open(test))
        {
            // This is the largest bigint, so adding one more step for player 3 must overflow,
            // while the other seven players start from nothing.
            raw.Scalar("UPDATE progress SET step_count = 9223372036854775807");
        }

        // ToArray starts all eight calls before any is awaited, which lets the store handle them
        // together.
        var posts = players.Select(p => store.AddProgressAsync(TestServer.GameId, p, [new ProgressEntry("L001", 1, 1, 0)])).ToArray();
        var overflow = await Assert.ThrowsAsync<PostgresException>(() => posts[3]);

        Assert.Equal(PostgresErrorCodes.NumericValueOutOfRange, overflow.SqlState);
        // Reading Result waits for each post and would throw if it had failed, so the seven others
        // must have succeeded. Player 7 is then read back to show that a post queued after the
        // failing one was really stored.
        Assert.All(posts.Where((_, i) => i != 3), post => Assert.True(post.Result));
        Assert.Equal([new ProgressEntry("L001", 1, 1, 0)], await store.GetPlayerProgressAsync(players[7]));
    }

    [PostgresFact]
    public async Task A_serialization_failure_is_a_failure_that_passes()
    {
        var failure = await Assert.ThrowsAsync<PostgresException>(async () =>
        {
            await using var connection = new NpgsqlConnection(PostgresCluster.Shared.ConnectionString());
            await connection.OpenAsync();
            // The server itself raises the error, so the exception carries a genuine SQLSTATE
            // rather than one built by hand.
            await using var command = new NpgsqlCommand("DO $$ BEGIN RAISE EXCEPTION 'conflict' USING ERRCODE = 'serialization_failure'; END $$", connection);
            await command.ExecuteNonQueryAsync();
        });
        // A broken connection has no SQLSTATE. The translation must turn it into
        // StoreUnavailableException and keep the driver's exception as the inner one.
        var lost = await Assert.ThrowsAsync<StoreUnavailableException>(() =>
            PostgresErrors.TranslateAsync<int>(() => throw new NpgsqlException("Exception while reading from stream", new IOException("reset"))));

        Assert.True(PostgresErrors.MayPass(failure));
        Assert.IsType<NpgsqlException>(lost.InnerException);
        // The counterexample: a syntax error would fail again on every repeat, so it must not be
        // classed as passing.
        Assert.False(PostgresErrors.MayPass(new PostgresException("syntax", "ERROR", "ERROR", PostgresErrorCodes.SyntaxError)));
    }

    [PostgresFact]
    public async Task The_command_line_reads_the_connection_string_from_a_file_or_the_environment_and_never_prints_it()
    {
        var database = PostgresCluster.Shared.CreateDatabase();
        var password = new NpgsqlConnectionStringBuilder(database).Password!;
        var folder = TestServer.NewFolder();
        try
        {
            var connectionFile = Path.Combine(folder, "postgres.conf");
            // The file ends with a line break, as a text editor would leave it, and the command
            // has to cope with that.
            await File.WriteAllTextAsync(connectionFile, database + "\n");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(connectionFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            // The console looks names up in this dictionary instead of the process environment, so
            // the test controls every variable. Names that are not in it, such as UNSET, yield
            // null.
            var environment = new Dictionary<string, string> { ["PG"] = database, ["S"] = "cli-secret", [DatabaseChoice.PostgresVariable] = database };
            using var output = new StringWriter();
            using var errors = new StringWriter();
            var console = new CliConsole(TextReader.Null, output, errors, name => environment.GetValueOrDefault(name));
            Task<int> Run(params string[] args) => AdminCli.RunAsync(args, console, CancellationToken.None);

            Assert.Equal(0, await Run("add-game", "--id", "5", "--secret-env", "S", "--postgres-env", "PG"));
            Assert.Equal(0, await Run("set-quality", "--model", "Pixel 7", "--level", "4", "--postgres-file", connectionFile));
            // With no database option given, the connection string can only come from the default
            // variable in the dictionary.
            Assert.Equal(0, await Run("list-games"));
            // An explicitly named variable that is missing is an error with exit code 1, even
            // though the default variable would have worked.
            Assert.Equal(1, await Run("list-games", "--postgres-env", "UNSET"));
            // Naming two databases at once is refused with exit code 2, and the check further down
            // shows that no SQLite file was created on the way.
            Assert.Equal(2, await Run("list-games", "--postgres-env", "PG", "--db", Path.Combine(folder, "x.db")));

            Assert.Contains("5\t0\t0\t0", output.ToString(), StringComparison.Ordinal);
            // Covers normal output and error output of all the runs above, the failing ones
            // included, since error messages could also quote the connection string.
            Assert.DoesNotContain(password, output.ToString() + errors.ToString(), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(folder, "x.db")));
            await using var store = PostgresGameStore.Open(database);
            // Opens the database directly to confirm that add-game wrote to it, independently of
            // what the command printed.
            Assert.NotNull(await store.FindGameSecretAsync(5));
            Assert.DoesNotContain(password, store.Description, StringComparison.Ordinal);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
