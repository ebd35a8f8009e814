/*
 * Runs the same expectations against each kind of store: every theory has one SQLite case plus the
 * cases that PostgresData supplies. A test creates its data through TestStore, adds the games it
 * needs, registers players by handshake, and then calls the store directly, with no HTTP involved.
 * OpenAnother gives a second store on the same data, which the tests on concurrency, change
 * detection and schema versions use. RawConnection goes past the store for states that its methods
 * are not used to produce. Behaviour added to one kind of store has to hold for the other to pass
 * here.
 */
using Backend.Server.Security;
using Backend.Server.Storage;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

/// <summary>What every store must do, run against SQLite and against a real PostgreSQL server.</summary>
public sealed class StoreContractTests
{
    /// <summary>
    /// Game + 1 serves as the second game where a test needs one, and 99 as a game that is not
    /// added.
    /// </summary>
    private const int Game = 7;
    /// <summary>
    /// Hashed once and shared by the tests, which only store it and compare it.
    /// </summary>
    private static readonly StoredSecret Secret = SecretHasher.Hash("contract-secret");

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Devices_map_to_players_per_game_and_a_handshake_keeps_what_it_does_not_resend(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var store = test.Store;
        await AddGamesAsync(store, Game, Game + 1);

        var first = await store.HandshakeAsync(Handshake("device-a", model: "Pixel 7", advertiser: "ad-1"));
        // The null model and advertiser stand for a handshake that leaves these out; it must still
        // find the same player.
        var again = await store.HandshakeAsync(Handshake("device-a", model: null, advertiser: null));
        var other = await store.HandshakeAsync(Handshake("device-b"));
        // A device id identifies a player only within a game, so the same device gets another
        // player here.
        var otherGame = await store.HandshakeAsync(Handshake("device-a") with { GameId = Game + 1 });

        Assert.Equal(first!.PlayerId, again!.PlayerId);
        // Three different players are expected: device-a and device-b in Game, and device-a in
        // Game + 1.
        Assert.Equal(3, new[] { first.PlayerId, other!.PlayerId, otherGame!.PlayerId }.Distinct().Count());
        // A handshake for an unknown game returns null and does not create the game.
        Assert.Null(await store.HandshakeAsync(Handshake("device-a") with { GameId = 99 }));
        // The settings are still the empty object that AddGamesAsync stored.
        Assert.Equal("{}", again.RemoteSettingsJson);
        Assert.Equal(1, (await store.ListGamesAsync()).Single(g => g.GameId == Game + 1).PlayerCount);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Progress_adds_up_per_step_and_status_and_only_for_a_player_of_the_game(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var store = test.Store;
        await AddGamesAsync(store, Game, Game + 1);
        var player = (await store.HandshakeAsync(Handshake("device-a")))!.PlayerId;
        var other = (await store.HandshakeAsync(Handshake("device-b")))!.PlayerId;

        // The steps are sent out of order on purpose, because the reads below expect them sorted.
        Assert.True(await store.AddProgressAsync(Game, player, [new("L002", 1, 10, 0), new("L001", 1, 40, 1), new("Z", 2, 5, 0)]));
        Assert.True(await store.AddProgressAsync(Game, player, [new("L002", 2, 15, 0), new("L002", 1, 7, 1)]));
        Assert.True(await store.AddProgressAsync(Game, other, [new("L002", 1, 1, 0)]));
        // The player exists but belongs to Game, so the call is refused just like the unknown id
        // in the next one. The totals below would show it if either had been written.
        Assert.False(await store.AddProgressAsync(Game + 1, player, [new("L002", 1, 1, 0)]));
        Assert.False(await store.AddProgressAsync(Game, 999_999, [new("L002", 1, 1, 0)]));

        // L002 with status 0 adds up to 1 + 2 = 3 steps and 10 + 15 = 25 duration. Rows are sorted
        // by name and then by status.
        Assert.Equal(
            [new ProgressEntry("L001", 1, 40, 1), new ProgressEntry("L002", 3, 25, 0), new ProgressEntry("L002", 1, 7, 1), new ProgressEntry("Z", 2, 5, 0)],
            await store.GetPlayerProgressAsync(player));
        // Totals cover both players: L002 with status 0 has 3 + 1 = 4 steps, 25 + 1 = 26 duration
        // and 2 players. The last number counts players, not records, so the first player's two
        // deliveries count once.
        Assert.Equal(
            [new StepTotals("L001", 1, 1, 40, 1), new StepTotals("L002", 0, 4, 26, 2), new StepTotals("L002", 1, 1, 7, 1), new StepTotals("Z", 0, 2, 5, 1)],
            await store.GetStepTotalsAsync(Game));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Reports_and_attributes_are_kept_only_for_a_player_of_the_game(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var store = test.Store;
        await AddGamesAsync(store, Game, Game + 1);
        var player = (await store.HandshakeAsync(Handshake("device-a")))!.PlayerId;
        var session = new SessionRecord { Duration = 30, RewardedWatched = 1, ReceivedAt = 1 };
        var payment = new PaymentRecord { IsSubscription = false, Receipt = "r", Price = "0.99", UserInitiated = true, ReceivedAt = 1 };

        var firstPayment = await store.AddPaymentAsync(Game, player, payment);
        // The same payment is stored a second time: payments are not deduplicated, and each call
        // gets an id of its own.
        var secondPayment = await store.AddPaymentAsync(Game, player, payment);
        // Takes a game but no player, so there is no ownership to check.
        await store.AddPerformanceAsync(Game, new PerformanceRecord { QualitySetting = 3, DeviceModel = "Pixel 7", ReceivedAt = 1 });

        Assert.True(await store.AddSessionAsync(Game, player, session));
        Assert.True(await store.SetPushTokenAsync(Game, player, "token", 1));
        // Setting a token again must succeed by replacing the first one, not fail on an existing
        // row.
        Assert.True(await store.SetPushTokenAsync(Game, player, "token-2", 2));
        Assert.True(await store.SetAbTestAttributesAsync(Game, player, 3, 2, 1));
        Assert.True(await store.SetAdvertiserIdAsync(Game, player, "ad", 1));
        // Comparing nullable ids is false when either is null, so this also proves that both
        // payments were accepted.
        Assert.True(secondPayment > firstPayment);
        // From here on the same player is used with the wrong game. Calls that return a flag
        // answer false, and AddPaymentAsync answers null in place of an id.
        Assert.False(await store.AddSessionAsync(Game + 1, player, session));
        Assert.Null(await store.AddPaymentAsync(Game + 1, player, payment));
        Assert.False(await store.SetPushTokenAsync(Game + 1, player, "token", 1));
        Assert.False(await store.SetAbTestAttributesAsync(Game + 1, player, 3, 2, 1));
        Assert.False(await store.SetAdvertiserIdAsync(Game + 1, player, "ad", 1));
        var summary = (await store.ListGamesAsync()).Single(g => g.GameId == Game);
        // One session and two payments: the refused calls left nothing behind that is counted for
        // this game.
        Assert.Equal((1L, 1L, 2L), (summary.PlayerCount, summary.SessionCount, summary.PaymentCount));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Games_settings_quality_and_one_running_ab_test_per_game_are_configured(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var store = test.Store;
        await AddGamesAsync(store, Game);

        // The game exists already, so adding it again returns false instead of throwing.
        Assert.False(await store.AddGameAsync(Game, Secret, "{}", "{}"));
        Assert.True(await store.SetRemoteSettingsAsync(Game, """{"a":1}"""));
        Assert.True(await store.SetGameSettingsAsync(Game, """{"trackProgress":true}"""));
        // Changes to a game that does not exist report false and must not create it.
        Assert.False(await store.SetGameSettingsAsync(99, "{}"));
        Assert.False(await store.SetGameSecretAsync(99, Secret));
        Assert.False(await store.SetAbTestAsync(99, 1, 2, running: true));
        // Stored under game 0, yet the handshake of Game below receives it, so a value under 0
        // applies to games without being set for each of them.
        await store.SetQualitySettingAsync(0, "Pixel 7", 5);
        await store.SetQualitySettingAsync(Game, "Pixel 8", 9);
        Assert.True(await store.SetAbTestAsync(Game, 1, 3, running: true));
        // Starting test 2 takes over from test 1, since only one test may run per game. The third
        // argument is the number of groups.
        Assert.True(await store.SetAbTestAsync(Game, 2, 4, running: true));

        var result = await store.HandshakeAsync(Handshake("device-a", model: "Pixel 7"));
        var again = await store.HandshakeAsync(Handshake("device-a", model: "Pixel 8"));

        Assert.Equal("""{"a":1}""", result!.RemoteSettingsJson);
        Assert.Equal("""{"trackProgress":true}""", result.GameSettingsJson);
        // Pixel 7 gets 5 from the entry under game 0, and Pixel 8 gets 9 from the game's own
        // entry.
        Assert.Equal((5, 9), (result.QualitySetting, again!.QualitySetting));
        Assert.Equal(2, result.AbTest!.AbTestId);
        // Groups are numbered from 1, so a test with 4 groups gives 1 to 4.
        Assert.InRange(result.AbTest.AbTestGroup, 1, 4);
        // A device keeps its group on later handshakes, even when it reports another model.
        Assert.Equal(result.AbTest, again.AbTest);

        Assert.True(await store.SetAbTestAsync(Game, 2, 4, running: false));
        // Stopping test 2 leaves no test running; test 1 does not come back.
        Assert.Null((await store.HandshakeAsync(Handshake("device-a")))!.AbTest);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_change_made_through_another_store_on_the_same_data_reaches_this_one(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        // Opened before the game is added, so the first store cannot have read the new
        // configuration when it started.
        var other = test.OpenAnother();

        Assert.True(await other.AddGameAsync(Game, Secret, "{}", "{}"));
        Assert.True(await other.SetRemoteSettingsAsync(Game, """{"fromOther":true}"""));

        // While this store does not know the game yet, the handshake returns null, the comparison
        // is false, and polling goes on.
        var seen = await WithinAsync(async () => (await test.Store.HandshakeAsync(Handshake("device-a")))?.RemoteSettingsJson == """{"fromOther":true}""");
        Assert.True(seen, "the change made through the other store was not seen within 10 s");
        // The secret must arrive along with the settings, or requests for the new game could not
        // be authenticated here.
        Assert.Equal(Secret.Hash, (await test.Store.FindGameSecretAsync(Game))!.Hash);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Two_stores_on_one_database_agree_on_players_and_lose_no_progress(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var stores = new[] { test.Store, test.OpenAnother() };
        await AddGamesAsync(test.Store, Game);
        // Refused as a duplicate, and the other store reads the configuration again on the way.
        Assert.False(await stores[1].AddGameAsync(Game, Secret, "{}", "{}"));

        // Ten handshakes for each of four devices run at once. Even numbers go through the first
        // store and odd ones through the second, so device-0 and device-2 use the first and the
        // other two the second.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
            (await stores[i % 2].HandshakeAsync(Handshake("device-" + (i % 4))))!.PlayerId));
        // Task.WhenAll keeps the order of its tasks, so players[0] to players[3] belong to
        // device-0 to device-3. Each player gets 50 of the 200 calls.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            stores[i % 2].AddProgressAsync(Game, players[i % 4], [new ProgressEntry("L001", 1, 2, 0), new ProgressEntry("L002", 1, 3, 1)])));

        Assert.Equal(4, players.Distinct().Count());
        // Each call adds one of both steps: 200 x 2 = 400 for L001 and 200 x 3 = 600 for L002. A
        // lost update would make a sum smaller.
        Assert.Equal([new StepTotals("L001", 0, 200, 400, 4), new StepTotals("L002", 1, 200, 600, 4)], await stores[1].GetStepTotalsAsync(Game));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Opening_again_migrates_nothing_and_a_newer_schema_is_refused(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        await AddGamesAsync(test.Store, Game);
        // Opening and disposing is the whole test step; the block has nothing to do.
        await using (test.OpenAnother())
        {
        }

        Assert.Single(await test.Store.ListGamesAsync());
        await using (var raw = RawConnection.Open(test))
        {
            var current = kind == StoreKind.Postgres ? PostgresSchema.CurrentVersion : SqliteSchema.CurrentVersion;
            // The table holds one row per schema version applied, so a migration run a second time
            // and recorded again would make the count too high.
            Assert.Equal(current, Convert.ToInt32(raw.Scalar("SELECT COUNT(*) FROM schema_version"), System.Globalization.CultureInfo.InvariantCulture));
            // Pretends that a later version of the program has upgraded the database. Scalar is
            // used only to run the statement.
            raw.Scalar("INSERT INTO schema_version (version, applied_at) VALUES (99, 0)");
        }

        // Opening has to fail outright, before the store can write to a schema it does not know.
        var error = Assert.Throws<InvalidOperationException>(test.OpenAnother);
        Assert.Contains("newer", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_record_id_counts_once_per_player_until_it_is_forgotten(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var store = test.Store;
        await AddGamesAsync(store, Game, Game + 1);
        var player = (await store.HandshakeAsync(Handshake("device-a")))!.PlayerId;
        var other = (await store.HandshakeAsync(Handshake("device-b")))!.PlayerId;
        ProgressEntry[] step = [new("L001", 1, 10, 0)];

        Assert.Equal(ProgressDelivery.Added, await store.AddProgressOnceAsync(Game, player, "r-1", step));
        // A repeat is reported as AlreadyAdded, which callers can tell apart from an unknown
        // player.
        Assert.Equal(ProgressDelivery.AlreadyAdded, await store.AddProgressOnceAsync(Game, player, "r-1", step));
        Assert.Equal(ProgressDelivery.Added, await store.AddProgressOnceAsync(Game, player, "r-2", step));
        Assert.Equal(ProgressDelivery.Added, await store.AddProgressOnceAsync(Game, other, "r-1", step));
        // A refused delivery must not use up its id: r-3 is sent again in the next call, with the
        // right game, and has to count.
        Assert.Equal(ProgressDelivery.UnknownPlayer, await store.AddProgressOnceAsync(Game + 1, player, "r-3", step));
        Assert.Equal(ProgressDelivery.Added, await store.AddProgressOnceAsync(Game, player, "r-3", step));
        await using (var raw = RawConnection.Open(test))
        {
            // Setting the receive time to the Unix epoch makes r-1 older than any retention
            // without waiting for it.
            raw.Scalar("UPDATE progress_record_ids SET received_at = 0 WHERE record_id = 'r-1'");
        }

        Assert.Equal(ProgressDelivery.Added, await store.AddProgressOnceAsync(Game, player, "r-1", step));
        // Four deliveries count for this player: r-1, r-2, r-3 and r-1 once more after it was
        // forgotten, giving 4 steps and 4 x 10 = 40 duration.
        Assert.Equal([new ProgressEntry("L001", 4, 40, 0)], await store.GetPlayerProgressAsync(player));
        Assert.Equal([new ProgressEntry("L001", 1, 10, 0)], await store.GetPlayerProgressAsync(other));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task One_record_sent_to_two_stores_at_once_counts_once(StoreKind kind)
    {
        await using var test = TestStore.Create(kind);
        var stores = new[] { test.Store, test.OpenAnother() };
        await AddGamesAsync(test.Store, Game);
        var player = (await test.Store.HandshakeAsync(Handshake("device-a")))!.PlayerId;

        // Each of the three ids is sent 20 times, 10 times through each store, because i % 2 and i
        // % 3 run through all their combinations. Checking for an id and recording it must
        // therefore be one atomic step in the database; a check held in one store's memory would
        // miss the other store.
        var deliveries = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            stores[i % 2].AddProgressOnceAsync(Game, player, "record-" + (i % 3), [new ProgressEntry("L001", 1, 10, 0)])));

        // One delivery per id wins, whichever store it went through.
        Assert.Equal(3, deliveries.Count(d => d == ProgressDelivery.Added));
        Assert.Equal([new ProgressEntry("L001", 3, 30, 0)], await stores[1].GetPlayerProgressAsync(player));
    }

    /// <summary>
    /// Adds each game with empty settings and the shared secret. It asserts success, so it must not
    /// be called for a game that the test has already added.
    /// </summary>
    private static async Task AddGamesAsync(IGameStore store, params int[] games)
    {
        foreach (var game in games)
        {
            Assert.True(await store.AddGameAsync(game, Secret, "{}", "{}"));
        }
    }

    /// <summary>
    /// Builds a handshake for Game, received now. Passing null for the model or advertiser leaves
    /// it out, and tests switch games with a with expression.
    /// </summary>
    private static HandshakeRecord Handshake(string device, string? model = "Pixel 7", string? advertiser = null) => new()
    {
        GameId = Game,
        DeviceId = device,
        Platform = 2,
        DeviceModel = model,
        AdvertiserId = advertiser,
        ReceivedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
    };

    /// <summary>Polls until the condition holds, for at most 10 s: the stores notice other writers' configuration changes on a timer.</summary>
    private static async Task<bool> WithinAsync(Func<Task<bool>> condition)
    {
        // 200 waits of 50 ms make 10 s of waiting; the time the condition itself takes comes on
        // top. The condition runs before the first wait, so one that already holds returns without
        // delay.
        for (var i = 0; i < 200; i++)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(50);
        }

        return false;
    }
}
