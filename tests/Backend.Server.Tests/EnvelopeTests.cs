using System.Net.Http.Headers;
using System.Text;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class EnvelopeTests
{
    public static TheoryData<string> Paths =>
    [
        "/initialize", "/updateSession", "/updatePlayerProgress", "/payment", "/performance",
        "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId",
    ];

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task A_wrong_secret_is_401_on_every_endpoint(string path)
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostRawAsync(path, [.. Forms.Envelope(TestServer.GameId, "wrong-secret"), ("playerId", "1"), ("deviceId", "d")]);

        Assert.Equal(401, response.Status);
        Assert.NotEqual(0, response.ReturnCode);
    }

    [Fact]
    public async Task An_unknown_game_is_401()
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostRawAsync("/initialize", [.. Forms.Envelope(999, TestServer.Secret), .. Forms.Handshake("d")]);

        Assert.Equal((401, 1), (response.Status, response.ReturnCode));
    }

    [Theory]
    [InlineData("clientApiVersion", null)]
    [InlineData("clientApiVersion", "one")]
    [InlineData("clientApiVersion", "2")]
    [InlineData("secretKey", null)]
    [InlineData("gameId", null)]
    [InlineData("gameId", "abc")]
    [InlineData("gameId", "0")]
    [InlineData("gameId", "4294967296")]
    public async Task A_missing_or_malformed_envelope_field_is_400(string field, string? value)
    {
        await using var server = await TestServer.StartAsync();
        var fields = Forms.Envelope(TestServer.GameId, TestServer.Secret).Where(f => f.Item1 != field).ToList();
        if (value is not null)
        {
            fields.Add((field, value));
        }

        var response = await server.PostRawAsync("/initialize", [.. fields, .. Forms.Handshake("d")]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
        Assert.Contains(field, response.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_field_given_twice_is_400()
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostAsync("/initialize", [.. Forms.Handshake("d"), ("deviceId", "e")]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task The_client_api_version_may_be_written_as_a_decimal()
    {
        await using var server = await TestServer.StartAsync();

        var response = await server.PostRawAsync("/initialize",
            [("clientApiVersion", "1.0"), ("secretKey", TestServer.Secret), ("gameId", "42"), .. Forms.Handshake("d")]);

        Assert.Equal(0, response.ReturnCode);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_400()
    {
        await using var server = await TestServer.StartAsync();
        using var content = new StringContent("{\"gameId\":42}", Encoding.UTF8, "application/json");

        using var message = await server.Client.PostAsync("initialize", content);
        var response = await TestServer.Response.ReadAsync(message);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task A_broken_form_body_never_crashes_the_server()
    {
        await using var server = await TestServer.StartAsync();
        using var content = new ByteArrayContent([0xff, 0xfe, (byte)'%', (byte)'Z', (byte)'=', (byte)'&', (byte)'&', (byte)'=']);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        using var message = await server.Client.PostAsync("initialize", content);

        Assert.Equal(400, (int)message.StatusCode);
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);
    }

    [Fact]
    public async Task Sql_looking_input_is_only_data()
    {
        await using var server = await TestServer.StartAsync();
        const string Device = "x'); DROP TABLE players; --";

        var first = await server.InitializeAsync(Device);
        var again = await server.InitializeAsync(Device);

        Assert.Equal(first, again);
        Assert.Equal(Device, Db.Scalar(server.Server.DatabasePath, "SELECT device_id FROM players WHERE id = $id", ("$id", first)));
    }

    [Fact]
    public async Task A_get_on_an_endpoint_is_405()
    {
        await using var server = await TestServer.StartAsync();

        using var message = await server.Client.GetAsync("initialize");

        Assert.Equal(405, (int)message.StatusCode);
    }
}
