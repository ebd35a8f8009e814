/*
 * Covers the endpoints that record sessions, payments, performance reports, push tokens, A/B test
 * attributes and advertiser ids. Each test starts its own server, posts form fields, and then
 * reads the tables with plain SQL through Db, so it checks the stored columns and not only the
 * reply. Accepted requests answer (200, 0), malformed ones (400, 2) and unknown players (404, 5).
 * The column and table names in the queries tie these tests to the SQLite schema, so renaming a
 * column there means changing them here.
 */
using System.Text.Json;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class ReportingTests
{
    [Fact]
    public async Task Session_with_legacy_counters_is_kept()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/updateSession", ("playerId", Forms.Player(player)), ("duration", "95"),
            ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3"));

        Assert.Equal((200, 0), (response.Status, response.ReturnCode));
        var row = Db.Rows(server.Server.DatabasePath,
            "SELECT player_id, duration, rewarded_watched, interstitial_watched, banner_watched, impression_data FROM sessions").Single();
        // Integer columns come back as long, hence the L suffixes, and SQL NULL comes back as
        // null. Without an impressionData field the column must stay NULL. Single() also fails if
        // the request wrote more than one row.
        Assert.Equal<object?>([player, 95L, 1L, 2L, 3L, null], row);
    }

    [Fact]
    public async Task Session_with_impression_data_is_kept_as_sent()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");
        // The raw string literal keeps details that parsing and writing again could alter, such as
        // 0.0, the empty strings and the order of the keys.
        const string Impressions = """{"impressionDataList":[{"n":"NaN","g":"","f":"Banner","c":2,"r":0.0,"v":""}]}""";

        var response = await server.PostAsync("/updateSession", ("playerId", Forms.Player(player)), ("duration", "12"), ("impressionData", Impressions));

        Assert.Equal(0, response.ReturnCode);
        // Compared as exact text, so storing an equivalent but reformatted document would fail.
        Assert.Equal(Impressions, Db.Scalar(server.Server.DatabasePath, "SELECT impression_data FROM sessions"));
    }

    /// <summary>
    /// A null value means the field is left out. The last two cases differ in kind: the first of
    /// them is not JSON at all, while the second is valid JSON but an array where the accepted form
    /// is an object.
    /// </summary>
    [Theory]
    [InlineData("duration", null)]
    [InlineData("duration", "ten")]
    [InlineData("duration", "-4")]
    [InlineData("bannerWatched", "x")]
    [InlineData("impressionData", "{broken")]
    [InlineData("impressionData", "[1,2]")]
    public async Task Malformed_session_is_400(string field, string? value)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");
        var fields = new List<(string, string)> { ("playerId", Forms.Player(player)) };
        // The other cases get a valid duration, so the field under test is the only reason for a
        // refusal. For example, ("bannerWatched", "x") sends playerId, duration=5 and
        // bannerWatched=x.
        if (field != "duration")
        {
            fields.Add(("duration", "5"));
        }

        // For ("duration", null) neither branch adds anything, and the request carries the
        // playerId alone.
        if (value is not null)
        {
            fields.Add((field, value));
        }

        var response = await server.PostAsync("/updateSession", [.. fields]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
        // The refusal must come before the insert, so no session row may exist.
        Assert.Equal(0L, Db.Scalar(server.Server.DatabasePath, "SELECT COUNT(*) FROM sessions"));
    }

    [Fact]
    public async Task Payment_keeps_the_receipt_unverified_and_answers_its_id()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/payment", ("playerId", Forms.Player(player)), ("isSubscription", "0"),
            ("receipt", "{\"Store\":\"GooglePlay\",\"Payload\":\"abc\"}"), ("price", "0.99"), ("currency", "EUR"), ("userInitiated", "1"));

        Assert.Equal((200, 0), (response.Status, response.ReturnCode));
        // The id is only required to be positive, because the database assigns it.
        Assert.True(response.Json.GetProperty("paymentId").GetInt64() > 0);
        // Recording a payment does not verify it: the reply says false here and the verified
        // column below holds 0.
        Assert.False(response.Json.GetProperty("verified").GetBoolean());
        var row = Db.Rows(server.Server.DatabasePath,
            "SELECT is_subscription, receipt, price, currency, user_initiated, verified FROM payments").Single();
        // The receipt is kept as the exact text sent, and the price stays the string 0.99, so no
        // floating-point rounding can creep in. The two flags are stored as 0 or 1.
        Assert.Equal<object?>([0L, "{\"Store\":\"GooglePlay\",\"Payload\":\"abc\"}", "0.99", "EUR", 1L, 0L], row);
    }

    [Fact]
    public async Task Payment_without_price_and_currency_is_accepted()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/payment", ("playerId", Forms.Player(player)), ("isSubscription", "1"),
            ("receipt", "r"), ("userInitiated", "0"));

        Assert.Equal(0, response.ReturnCode);
        // Fields that were not sent are stored as NULL, not as an empty string or zero.
        Assert.Equal<object?>([1L, null, null], Db.Rows(server.Server.DatabasePath, "SELECT is_subscription, price, currency FROM payments").Single());
    }

    /// <summary>
    /// An empty receipt counts as malformed, a price needs a point as its decimal separator, and a
    /// flag takes only 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("receipt", "")]
    [InlineData("price", "1,5")]
    [InlineData("isSubscription", "2")]
    public async Task Malformed_payment_is_400(string field, string value)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");
        // A complete, valid payment is the starting point, so the one field set below is what
        // causes the refusal.
        var fields = new Dictionary<string, string> { ["playerId"] = Forms.Player(player), ["isSubscription"] = "0", ["receipt"] = "r", ["userInitiated"] = "1" };
        // Replaces receipt or isSubscription, but adds price, which the valid set does not
        // contain.
        fields[field] = value;

        var response = await server.PostAsync("/payment", [.. fields.Select(f => (f.Key, f.Value))]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task Performance_report_is_kept_without_a_player()
    {
        await using var server = await TestServer.StartAsync();

        // No playerId is sent: the report belongs to the game that the envelope names, as the
        // game_id column shows.
        var response = await server.PostAsync("/performance", ("deviceModel", "Pixel 7"), ("deviceOs", "Android 14"),
            ("qualitySetting", "6"), ("initialFps", "38"), ("finalFps", "55"));

        Assert.Equal((200, 0), (response.Status, response.ReturnCode));
        // GameId is cast because the column is read back as long.
        Assert.Equal<object?>([(long)TestServer.GameId, "Pixel 7", "Android 14", 6L, 38L, 55L],
            Db.Rows(server.Server.DatabasePath, "SELECT game_id, device_model, device_os, quality_setting, initial_fps, final_fps FROM performance_reports").Single());
    }

    [Fact]
    public async Task Performance_report_without_quality_setting_is_400()
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostAsync("/performance", ("deviceModel", "Pixel 7"), ("initialFps", "-1"), ("finalFps", "55"));

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task Push_token_is_kept_and_replaced()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var first = await server.PostAsync("/updatePlayerPushAttributes", ("playerId", Forms.Player(player)), ("pushToken", "token-1"));
        var second = await server.PostAsync("/updatePlayerPushAttributes", ("playerId", Forms.Player(player)), ("pushToken", "token-2"));
        // Sent last, so the final check also shows that a refused request leaves the stored token
        // alone.
        var missing = await server.PostAsync("/updatePlayerPushAttributes", ("playerId", Forms.Player(player)));

        Assert.Equal((200, 0), (first.Status, first.ReturnCode));
        Assert.Equal((200, 0), (second.Status, second.ReturnCode));
        Assert.Equal((400, 2), (missing.Status, missing.ReturnCode));
        // The second token has taken the place of token-1 for this player.
        Assert.Equal("token-2", Db.Scalar(server.Server.DatabasePath, "SELECT push_token FROM push_tokens WHERE player_id = $p", ("$p", player)));
    }

    [Fact]
    public async Task Ab_test_attributes_are_kept_per_test()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/updatePlayerAbTestAttributes", ("playerId", Forms.Player(player)), ("abTestId", "3"), ("abTestGroup", "2"));
        // Uses the same test id with a group that is not a number. Had it been stored, the row
        // below would no longer hold group 2, or there would be a second row.
        var malformed = await server.PostAsync("/updatePlayerAbTestAttributes", ("playerId", Forms.Player(player)), ("abTestId", "3"), ("abTestGroup", "B"));

        Assert.Equal((200, 0), (response.Status, response.ReturnCode));
        Assert.Equal((400, 2), (malformed.Status, malformed.ReturnCode));
        Assert.Equal<object?>([3L, 2L], Db.Rows(server.Server.DatabasePath, "SELECT ab_test_id, ab_test_group FROM ab_test_attributes").Single());
    }

    [Fact]
    public async Task Advertiser_id_is_kept_on_the_player()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        var response = await server.PostAsync("/updatePlayerAdvertiserId", ("playerId", Forms.Player(player)), ("advertiserId", "38400000-8cf0-11bd-b23e-10b96e40000d"));
        var missing = await server.PostAsync("/updatePlayerAdvertiserId", ("playerId", Forms.Player(player)));

        Assert.Equal((200, 0), (response.Status, response.ReturnCode));
        Assert.Equal((400, 2), (missing.Status, missing.ReturnCode));
        // The id is a column of the players row itself, unlike the push token, which has its own
        // table. The refused request without an id must not have cleared it.
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d",
            Db.Scalar(server.Server.DatabasePath, "SELECT advertiser_id FROM players WHERE id = $p", ("$p", player)));
    }

    /// <summary>
    /// Each case sends one field besides the playerId. The payment case carries nothing but a
    /// receipt and still expects 404, so an unknown player is reported as such and not as a
    /// malformed request.
    /// </summary>
    [Theory]
    [InlineData("/updateSession", "duration", "5")]
    [InlineData("/payment", "receipt", "r")]
    [InlineData("/updatePlayerPushAttributes", "pushToken", "t")]
    [InlineData("/updatePlayerAdvertiserId", "advertiserId", "a")]
    public async Task Player_endpoints_refuse_an_unknown_player_with_404(string path, string field, string value)
    {
        await using var server = await TestServer.StartAsync();

        // The test registers no player in its fresh server, so 777 cannot exist.
        var response = await server.PostAsync(path, ("playerId", "777"), (field, value));

        Assert.Equal((404, 5), (response.Status, response.ReturnCode));
        // Only the type is checked, which leaves the wording of the message free to change.
        Assert.Equal(JsonValueKind.String, response.Json.GetProperty("error").ValueKind);
    }
}
