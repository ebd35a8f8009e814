/*
 * Exercises the /initialize handshake from the client's side: a test starts its own server, posts
 * form fields and checks the status and JSON reply. PostAsync adds the default game's credentials
 * to the given fields, while PostRawAsync needs them passed in, which is how a test can address
 * another game. State that the reply does not show, such as the handshake count or the stored
 * columns, is read with SQL from the server's database file. Setup made through Server.Admin has
 * to come before the handshake that should see it.
 */
using System.Text.Json;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class InitializeTests
{
    /// <summary>
    /// Both settings documents must arrive as JSON strings holding the configured text character
    /// for character, not as nested objects. Comparing with GetString would therefore also catch a
    /// server that parsed and rewrote them.
    /// </summary>
    [Fact]
    public async Task Handshake_answers_player_settings_as_strings_and_server_time()
    {
        const string GameSettings = """{"trackProgress":true,"liveTuneEnabled":true,"appStoreId":"123"}""";
        const string RemoteSettings = """{"idfaAuthenticationOnInitialize":false,"idfaAuthorizationInterval":3}""";
        await using var server = await TestServer.StartAsync(gameSettingsJson: GameSettings, remoteSettingsJson: RemoteSettings);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var response = await server.PostAsync("/initialize", Forms.Handshake("device-a"));

        Assert.Equal(200, response.Status);
        Assert.StartsWith("application/json", response.Headers["Content-Type"], StringComparison.Ordinal);
        var json = response.Json;
        Assert.Equal(0, response.ReturnCode);
        // The position counts here, not just the presence: the return code has to be the first
        // property of the reply.
        Assert.Equal("ServerReturnCode", json.EnumerateObject().First().Name);
        Assert.True(json.GetProperty("playerId").GetInt64() > 0);
        Assert.Equal(JsonValueKind.String, json.GetProperty("gameSettings").ValueKind);
        Assert.Equal(GameSettings, json.GetProperty("gameSettings").GetString());
        Assert.Equal(RemoteSettings, json.GetProperty("settings").GetString());
        var serverTime = json.GetProperty("serverTime").GetInt64();
        // The server's clock reading falls between two readings taken here, and the extra second
        // on either side absorbs small clock differences.
        Assert.InRange(serverTime, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        // Without an AB test or a quality value the properties are absent altogether, rather than
        // null or zero.
        Assert.False(json.TryGetProperty("abTestId", out _));
        Assert.False(json.TryGetProperty("qualitySetting", out _));
    }

    [Fact]
    public async Task A_new_game_hands_out_default_settings_with_progress_tracking_and_empty_remote_settings()
    {
        await using var server = await TestServer.StartAsync();

        var json = (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Json;

        // The settings are a string inside the reply, so they need a second parse before single
        // values can be read.
        using var settings = JsonDocument.Parse(json.GetProperty("gameSettings").GetString()!);
        Assert.True(settings.RootElement.GetProperty("trackProgress").GetBoolean());
        Assert.True(settings.RootElement.GetProperty("legacyMarketingEnabled").GetBoolean());
        Assert.Equal("{}", json.GetProperty("settings").GetString());
    }

    [Fact]
    public async Task The_same_device_gets_the_same_player_and_another_device_another()
    {
        await using var server = await TestServer.StartAsync();

        var first = await server.InitializeAsync("device-a");
        var again = await server.InitializeAsync("device-a");
        var other = await server.InitializeAsync("device-b");

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Two handshakes from device-a raise the count on its one row to 2, which shows that the
        // repeat updated the player instead of adding one. The literal is a long because SQLite
        // integers are read as Int64.
        Assert.Equal(2L, Db.Scalar(server.Server.DatabasePath, "SELECT handshake_count FROM players WHERE id = $id", ("$id", first)));
    }

    [Fact]
    public async Task The_same_device_id_in_two_games_is_two_players()
    {
        await using var server = await TestServer.StartAsync();
        await server.Server.SeedGameAsync(43, "other-secret");

        var inFirst = await server.InitializeAsync("device-a");
        // The envelope is built by hand because this post must carry the credentials of game 43.
        // The device id is the same as before, so only the game can make the players differ.
        var response = await server.PostRawAsync("/initialize", [.. Forms.Envelope(43, "other-secret"), .. Forms.Handshake("device-a")]);

        Assert.Equal(0, response.ReturnCode);
        Assert.NotEqual(inFirst, response.Json.GetProperty("playerId").GetInt64());
    }

    /// <summary>
    /// Compares the whole stored row with the posted form, so a field that is dropped, or written
    /// to the wrong column, fails the test.
    /// </summary>
    [Fact]
    public async Task Every_handshake_field_is_stored_and_unknown_fields_are_kept_as_extra_without_the_secret()
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostAsync("/initialize",
            [.. Forms.Handshake("device-a", advertiserId: "aaaa-bbbb"), ("futureField", "x")]);

        var id = response.Json.GetProperty("playerId").GetInt64();
        // The order of the selected columns must match the expected list below, since the row is
        // compared by position.
        var row = Db.Rows(server.Server.DatabasePath, """
            SELECT platform, environment, device_id, user_age, lang, device_model, device_os, client_version,
                advertiser_id, ref_source, adjust_id, extra FROM players WHERE id = $id
            """, ("$id", id)).Single();
        // Numeric form fields come back as longs, and the one field the server does not know ends
        // up as a JSON object in the extra column.
        Assert.Equal<object?>([2L, 3L, "device-a", 0L, "English", "Pixel 7", "Android OS 14 / API-34", "1.12",
            "aaaa-bbbb", "NotIntegrated", "NotIntegrated", """{"futureField":"x"}"""], row);
        // Searches the text of the database file itself, so a plain copy of the secret outside the
        // players row would be noticed too.
        Assert.DoesNotContain(TestServer.Secret, File.ReadAllText(server.Server.DatabasePath), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Optional_fields_may_be_left_out()
    {
        await using var server = await TestServer.StartAsync();

        // Apart from the credentials that PostAsync adds, deviceId is the only field sent.
        var response = await server.PostAsync("/initialize", ("deviceId", "bare-device"));

        Assert.Equal(200, response.Status);
        Assert.Equal(0, response.ReturnCode);
    }

    /// <summary>
    /// A null value means the field is left out; any other value replaces the valid one. The
    /// numeric cases fail for different reasons: "android" is no number, 1.5 is no whole number,
    /// and 99999999999 is above the Int32 maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("deviceId", null)]
    [InlineData("deviceId", "")]
    [InlineData("platform", "android")]
    [InlineData("userAge", "1.5")]
    [InlineData("environment", "99999999999")]
    public async Task A_missing_or_malformed_handshake_field_is_400(string field, string? value)
    {
        await using var server = await TestServer.StartAsync();
        // The valid field is removed first, so the form never carries it twice and the bad value
        // is the only one the server can read.
        var fields = Forms.Handshake("device-a").Where(f => f.Item1 != field).ToList();
        if (value is not null)
        {
            fields.Add((field, value));
        }

        var response = await server.PostAsync("/initialize", [.. fields]);

        Assert.Equal(400, response.Status);
        Assert.Equal(2, response.ReturnCode);
        // The error text has to name the offending field, so a 400 raised for some other field
        // does not pass.
        Assert.Contains(field, response.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_running_ab_test_assigns_a_stable_group_and_a_stopped_one_none()
    {
        await using var server = await TestServer.StartAsync();
        // Sets up test 7 with 3 groups. Groups are numbered from 1, so the reply may hold 1, 2 or
        // 3.
        Assert.True(await server.Server.Admin.SetAbTestAsync(TestServer.GameId, 7, 3, running: true));

        var first = (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Json;
        var again = (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Json;

        Assert.Equal(7, first.GetProperty("abTestId").GetInt32());
        Assert.InRange(first.GetProperty("abTestGroup").GetInt32(), 1, 3);
        // The group itself is not predicted; only its stability matters, so the second handshake
        // must repeat the first.
        Assert.Equal(first.GetProperty("abTestGroup").GetInt32(), again.GetProperty("abTestGroup").GetInt32());

        await server.Server.Admin.SetAbTestAsync(TestServer.GameId, 7, 3, running: false);
        var stopped = (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Json;
        Assert.False(stopped.TryGetProperty("abTestId", out _));
        Assert.False(stopped.TryGetProperty("abTestGroup", out _));
    }

    /// <summary>
    /// Game id 0 holds the global values. Pixel 7 has only the global 6 and gets it, Galaxy S9 has
    /// a global 4 and a game value 8 and gets 8, and Nokia 3310 has neither, so its reply lacks the
    /// property.
    /// </summary>
    [Fact]
    public async Task Quality_setting_comes_for_the_device_model_with_the_game_value_before_the_global_one()
    {
        await using var server = await TestServer.StartAsync();
        await server.Server.Admin.SetQualityAsync(0, "Pixel 7", 6);
        await server.Server.Admin.SetQualityAsync(0, "Galaxy S9", 4);
        await server.Server.Admin.SetQualityAsync(TestServer.GameId, "Galaxy S9", 8);

        var pixel = (await server.PostAsync("/initialize", Forms.Handshake("d1", "Pixel 7"))).Json;
        var galaxy = (await server.PostAsync("/initialize", Forms.Handshake("d2", "Galaxy S9"))).Json;
        var other = (await server.PostAsync("/initialize", Forms.Handshake("d3", "Nokia 3310"))).Json;

        Assert.Equal(6, pixel.GetProperty("qualitySetting").GetInt32());
        Assert.Equal(8, galaxy.GetProperty("qualitySetting").GetInt32());
        Assert.False(other.TryGetProperty("qualitySetting", out _));
    }
}
