/*
 * Posts step progress to /updatePlayerProgress on a test server and checks both the reply and what
 * the store holds afterwards. Every test starts a server of its own, registers players with
 * InitializeAsync, sends form fields built by Forms, and reads the result back through Store or
 * with raw SQL through Db. Replies are compared as a pair of HTTP status and return code: (200, 0)
 * for accepted, (400, 2) for malformed and (404, 5) for a player the calling game does not have.
 * Progress tuples and ProgressEntry share one order: step name, count, duration, status.
 */
using Backend.Server.Storage;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class ProgressTests
{
    [Fact]
    public async Task Repeated_progress_is_aggregated_per_step_name_and_status()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        // L001 is reported with status 0 in both requests and with status 1 only in the second, so
        // adding up across requests and keeping statuses apart are tested together.
        var first = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)),
            ("progress", Forms.Progress(("GameStart", 1, 4, 1), ("L001", 1, 40, 0))));
        var second = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)),
            ("progress", Forms.Progress(("L001", 2, 55, 0), ("L001", 1, 30, 1))));

        Assert.Equal((200, 0), (first.Status, first.ReturnCode));
        Assert.Equal((200, 0), (second.Status, second.ReturnCode));
        var progress = await server.Server.Store.GetPlayerProgressAsync(player);
        // L001 with status 0 gets count 1 + 2 = 3 and duration 40 + 55 = 95, while its status 1
        // entry stays a row of its own. The comparison is ordered, so the store must return rows
        // by step name and then by status.
        Assert.Equal(
            [new ProgressEntry("GameStart", 1, 4, 1), new ProgressEntry("L001", 3, 95, 0), new ProgressEntry("L001", 1, 30, 1)],
            progress);
    }

    [Fact]
    public async Task A_record_sent_again_with_its_record_id_is_acknowledged_and_counted_once_per_player()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.InitializeAsync("device-a");
        var b = await server.InitializeAsync("device-b");
        var record = Forms.Progress(("L001", 2, 30, 0));

        var replies = new List<TestServer.Response>();
        // Player a sends r-1 twice and r-2 once, and player b reuses r-1. The same content under a
        // new id is a new record, and an id used by one player must not block another.
        foreach (var (player, id) in new[] { (a, "r-1"), (a, "r-1"), (a, "r-2"), (b, "r-1") })
        {
            replies.Add(await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", record), ("recordId", id)));
        }

        // A repeat gets the same reply as a first delivery, so only the stored sums below can show
        // that it was not counted.
        Assert.All(replies, r => Assert.Equal((200, 0), (r.Status, r.ReturnCode)));
        // Two of the three deliveries count: 2 x 2 = 4 steps and 2 x 30 = 60 duration.
        Assert.Equal([new ProgressEntry("L001", 4, 60, 0)], await server.Server.Store.GetPlayerProgressAsync(a));
        Assert.Equal([new ProgressEntry("L001", 2, 30, 0)], await server.Server.Store.GetPlayerProgressAsync(b));
    }

    [Fact]
    public async Task Record_ids_older_than_the_retention_are_forgotten()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");
        // One second past the retention, so the id is already expired when the request arrives.
        var old = DateTimeOffset.UtcNow.Add(-ProgressRecordIds.Retention).ToUnixTimeMilliseconds() - 1000;
        // Written directly into the table because the form fields used here carry no receive time.
        Db.Rows(server.Server.DatabasePath, "INSERT INTO progress_record_ids (player_id, record_id, received_at) VALUES ($p, 'r-old', $t)", ("$p", player), ("$t", old));

        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 5, 1))), ("recordId", "r-old"));

        // Had the old id still been honoured, the post would have counted as a repeat and this
        // list would be empty.
        Assert.Equal([new ProgressEntry("L001", 1, 5, 1)], await server.Server.Store.GetPlayerProgressAsync(player));
        // One row in the table means the expired entry does not stay beside a newly recorded one.
        Assert.Equal(1L, Db.Scalar(server.Server.DatabasePath, "SELECT COUNT(*) FROM progress_record_ids"));
    }

    [Fact]
    public async Task Records_of_the_same_step_in_one_request_are_merged()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        // Both entries have the same name and status inside a single request, so they must add up
        // to count 2 and duration 10 + 15 = 25 instead of one replacing the other.
        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)),
            ("progress", Forms.Progress(("L002", 1, 10, 0), ("L002", 1, 15, 0))));

        Assert.Equal([new ProgressEntry("L002", 2, 25, 0)], await server.Server.Store.GetPlayerProgressAsync(player));
    }

    [Fact]
    public async Task Players_are_aggregated_separately()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.InitializeAsync("device-a");
        var b = await server.InitializeAsync("device-b");

        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(a)), ("progress", Forms.Progress(("L001", 1, 10, 0))));
        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(b)), ("progress", Forms.Progress(("L001", 1, 20, 0))));

        Assert.Equal([new ProgressEntry("L001", 1, 10, 0)], await server.Server.Store.GetPlayerProgressAsync(a));
        Assert.Equal([new ProgressEntry("L001", 1, 20, 0)], await server.Server.Store.GetPlayerProgressAsync(b));
        var totals = await server.Server.Store.GetStepTotalsAsync(TestServer.GameId);
        // StepTotals holds name, status, count, duration and number of players: 1 + 1 = 2 steps,
        // 10 + 20 = 30 duration, from 2 players.
        Assert.Equal([new StepTotals("L001", 0, 2, 30, 2)], totals);
    }

    /// <summary>
    /// The payloads are, in order: text that is not JSON, a bare object instead of a list, an entry
    /// without a name, one without a status, a negative count, a fractional count, an empty name, a
    /// list element that is not an object, and a name containing a NUL character.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"stepName\":\"L001\"}")]
    [InlineData("[{\"stepCount\":1,\"stepDuration\":3,\"status\":0}]")]
    [InlineData("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":3}]")]
    [InlineData("[{\"stepName\":\"L001\",\"stepCount\":-1,\"stepDuration\":3,\"status\":0}]")]
    [InlineData("[{\"stepName\":\"L001\",\"stepCount\":1.5,\"stepDuration\":3,\"status\":0}]")]
    [InlineData("[{\"stepName\":\"\",\"stepCount\":1,\"stepDuration\":3,\"status\":0}]")]
    [InlineData("[1]")]
    [InlineData("[{\"stepName\":\"L\\u0000\",\"status\":0}]")]
    public async Task Malformed_progress_is_400_and_stores_nothing(string progress)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", progress));

        Assert.Equal(400, response.Status);
        Assert.Equal(2, response.ReturnCode);
        // The status alone would not reveal entries written before the refusal, so the store is
        // checked too.
        Assert.Empty(await server.Server.Store.GetPlayerProgressAsync(player));
    }

    [Fact]
    public async Task Missing_progress_or_player_is_400()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var noProgress = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)));
        var noPlayer = await server.PostAsync("/updatePlayerProgress", ("progress", Forms.Progress(("L001", 1, 1, 1))));
        // The value starts with digits, so a parser that stopped at the first letter would read
        // player 12 and answer 404 instead of 400.
        var badPlayer = await server.PostAsync("/updatePlayerProgress", ("playerId", "12ab"), ("progress", Forms.Progress(("L001", 1, 1, 1))));

        Assert.Equal((400, 2), (noProgress.Status, noProgress.ReturnCode));
        Assert.Equal((400, 2), (noPlayer.Status, noPlayer.ReturnCode));
        Assert.Equal((400, 2), (badPlayer.Status, badPlayer.ReturnCode));
    }

    [Fact]
    public async Task A_player_of_another_game_or_no_player_is_404_with_code_5()
    {
        await using var server = await TestServer.StartAsync();
        await server.Server.SeedGameAsync(43, "other-secret");
        // PostRawAsync takes the envelope explicitly because PostAsync signs in as the default
        // game, which would register the player there.
        var otherGamesPlayer = (await server.PostRawAsync("/initialize", [.. Forms.Envelope(43, "other-secret"), .. Forms.Handshake("d")]))
            .Json.GetProperty("playerId").GetInt64();

        // This player exists, but under game 43. The reply must equal the one for an id that does
        // not exist, so a game learns nothing about players of other games.
        var foreign = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(otherGamesPlayer)), ("progress", Forms.Progress(("L001", 1, 1, 1))));
        var unknown = await server.PostAsync("/updatePlayerProgress", ("playerId", "999999"), ("progress", Forms.Progress(("L001", 1, 1, 1))));

        Assert.Equal((404, 5), (foreign.Status, foreign.ReturnCode));
        Assert.Equal((404, 5), (unknown.Status, unknown.ReturnCode));
        Assert.Empty(await server.Server.Store.GetPlayerProgressAsync(otherGamesPlayer));
    }

    [Fact]
    public async Task The_collection_form_and_numbers_as_strings_are_accepted()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        // The list is wrapped in an object under ProgressList and its numbers are quoted. It must
        // be stored exactly like the plain list form, as count 2, duration 9 and status 1.
        var response = await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)),
            ("progress", """{"ProgressList":[{"stepName":"L003","stepCount":"2","stepDuration":"9","status":"1"}]}"""));

        Assert.Equal(0, response.ReturnCode);
        Assert.Equal([new ProgressEntry("L003", 2, 9, 1)], await server.Server.Store.GetPlayerProgressAsync(player));
    }
}
