/*
 * Checks what the server does with a request before its content counts: the common fields for
 * version, secret and game, the body format and the text encoding. Each test starts its own server
 * and posts to it. PostAsync supplies a valid envelope, PostRawAsync sends just the given fields,
 * and PostBodyAsync sends bytes as they are, for input a form encoder would tidy up. Refusals are
 * judged by HTTP status together with the return code in the JSON: 401 for a wrong secret or
 * unknown game, 400 with code 2 for malformed input.
 */
using System.Net.Http.Headers;
using System.Text;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class EnvelopeTests
{
    /// <summary>
    /// The endpoints that have to check the secret; one added to the server is covered only once
    /// its path is listed here.
    /// </summary>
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

        // One body goes to all the paths, whatever fields an endpoint wants of its own, so a 401
        // throughout means the secret is judged ahead of them.
        var response = await server.PostRawAsync(path, [.. Forms.Envelope(TestServer.GameId, "wrong-secret"), ("playerId", "1"), ("deviceId", "d")]);

        Assert.Equal(401, response.Status);
        Assert.NotEqual(0, response.ReturnCode);
    }

    [Fact]
    public async Task An_unknown_game_is_401()
    {
        await using var server = await TestServer.StartAsync();

        // The secret is the right one for the seeded game, so only the id can be the cause. The
        // status is the same as for a wrong secret.
        var response = await server.PostRawAsync("/initialize", [.. Forms.Envelope(999, TestServer.Secret), .. Forms.Handshake("d")]);

        Assert.Equal((401, 1), (response.Status, response.ReturnCode));
    }

    /// <summary>
    /// A null value leaves the field out. The last id is 2 to the power of 32, one more than an
    /// unsigned 32-bit number can hold, and 0 tests the lower end.
    /// </summary>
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
        // The valid field is taken out before the bad one goes in. Leaving both would also give
        // 400, but for a field given twice, and the case would prove nothing about the value.
        var fields = Forms.Envelope(TestServer.GameId, TestServer.Secret).Where(f => f.Item1 != field).ToList();
        if (value is not null)
        {
            fields.Add((field, value));
        }

        var response = await server.PostRawAsync("/initialize", [.. fields, .. Forms.Handshake("d")]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
        // The message has to name the field, which also shows that the request was refused for the
        // intended reason.
        Assert.Contains(field, response.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_field_given_twice_is_400()
    {
        await using var server = await TestServer.StartAsync();

        // The handshake already carries a device id, so this second one with another value makes
        // the request ambiguous.
        var response = await server.PostAsync("/initialize", [.. Forms.Handshake("d"), ("deviceId", "e")]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task The_client_api_version_may_be_written_as_a_decimal()
    {
        await using var server = await TestServer.StartAsync();

        // The envelope is written out by hand to send "1.0" for the version; "2" is refused above,
        // so the number is compared and not merely parsed.
        var response = await server.PostRawAsync("/initialize",
            [("clientApiVersion", "1.0"), ("secretKey", TestServer.Secret), ("gameId", "42"), .. Forms.Handshake("d")]);

        Assert.Equal(0, response.ReturnCode);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_400()
    {
        await using var server = await TestServer.StartAsync();
        // The body is well-formed JSON and names a game, so the refusal is for the content type.
        using var content = new StringContent("{\"gameId\":42}", Encoding.UTF8, "application/json");

        using var message = await server.Client.PostAsync("initialize", content);
        var response = await TestServer.Response.ReadAsync(message);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
    }

    [Fact]
    public async Task A_broken_form_body_never_crashes_the_server()
    {
        await using var server = await TestServer.StartAsync();
        // The name before the first equals sign holds two bytes that are not UTF-8 and then "%Z",
        // which lacks its two hexadecimal digits. The expected message speaks of the escape, so
        // that is reported ahead of the bad bytes.
        using var content = new ByteArrayContent([0xff, 0xfe, (byte)'%', (byte)'Z', (byte)'=', (byte)'&', (byte)'&', (byte)'=']);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        using var message = await server.Client.PostAsync("initialize", content);
        var response = await TestServer.Response.ReadAsync(message);

        Assert.Equal(400, response.Status);
        Assert.Equal("a field name has a broken percent escape (a '%' must be followed by two hexadecimal digits)", response.Json.GetProperty("error").GetString());
        // A normal handshake afterwards shows that the same server still answers.
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);
    }

    [Fact]
    public async Task A_broken_multipart_body_is_400_and_says_so()
    {
        await using var server = await TestServer.StartAsync();
        // The opening boundary is there, but neither part headers nor a closing boundary follow,
        // so the reader runs out of data.
        using var content = new ByteArrayContent("--b\r\nno headers and no end"u8.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");

        using var message = await server.Client.PostAsync("initialize", content);
        var response = await TestServer.Response.ReadAsync(message);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
        Assert.StartsWith("the multipart form cannot be read: ", response.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    /// <summary>Field text after the envelope and the message the 400 names it with.</summary>
    public static TheoryData<byte[], string> MalformedFields => new()
    {
        { [.. "deviceId=dev"u8, 0xff], "\"deviceId\" is not valid UTF-8" },
        { "deviceId=dev%FF"u8.ToArray(), "\"deviceId\" is not valid UTF-8" },
        { "deviceId=dev%zz"u8.ToArray(), "\"deviceId\" has a broken percent escape" },
        { "deviceId=dev%"u8.ToArray(), "\"deviceId\" has a broken percent escape" },
        { "deviceId=dev%4"u8.ToArray(), "\"deviceId\" has a broken percent escape" },
        { "device%zzId=dev"u8.ToArray(), "a field name has a broken percent escape" },
        { "deviceId=dev%00"u8.ToArray(), "\"deviceId\" contains a NUL character" },
    };

    /// <summary>
    /// The cases differ in where decoding fails. "dev%4" has one digit where two are needed;
    /// "dev%FF" is a proper escape for a byte that UTF-8 does not use; "dev%00" decodes properly
    /// but to a character that is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFields))]
    public async Task Text_that_is_not_clean_utf8_or_has_a_broken_escape_is_400_and_named(byte[] field, string message)
    {
        await using var server = await TestServer.StartAsync();

        // The field is joined to the envelope with no separator in between, so the envelope text
        // has to end with one. Raw bytes are needed because a form encoder would escape 0xff.
        var response = await server.PostBodyAsync("/initialize", [.. Encoding.ASCII.GetBytes(TestServer.EncodedEnvelope), .. field]);

        Assert.Equal((400, 2), (response.Status, response.ReturnCode));
        Assert.StartsWith(message, response.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Device_ids_that_differ_only_in_bytes_that_are_not_utf8_never_become_one_player()
    {
        await using var server = await TestServer.StartAsync();
        var envelope = Encoding.ASCII.GetBytes(TestServer.EncodedEnvelope);

        var ff = await server.PostBodyAsync("/initialize", [.. envelope, .. "deviceId=dev"u8, 0xff]);
        var fe = await server.PostBodyAsync("/initialize", [.. envelope, .. "deviceId=dev"u8, 0xfe]);
        // The valid counterpart: the plus sign becomes a space and the two escaped bytes become
        // one accented letter.
        var plus = await server.PostBodyAsync("/initialize", [.. envelope, .. "deviceId=dev+%C3%A9"u8]);

        Assert.Equal([400, 400, 200], new[] { ff.Status, fe.Status, plus.Status });
        Assert.Equal("dev \u00e9", Db.Scalar(server.Server.DatabasePath, "SELECT device_id FROM players"));
    }

    [Fact]
    public async Task Sql_looking_input_is_only_data()
    {
        await using var server = await TestServer.StartAsync();
        // Pasted into a statement, the quote would end the string and the rest would run as SQL.
        const string Device = "x'); DROP TABLE players; --";

        var first = await server.InitializeAsync(Device);
        var again = await server.InitializeAsync(Device);

        Assert.Equal(first, again);
        // The table still exists and the id is stored unchanged, so the text was passed as a
        // value.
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
