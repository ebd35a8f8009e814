/*
 * Checks the two limits a server puts on incoming requests: the size of a body and the rate of
 * requests per client address. Each test starts a server with limits small enough to reach
 * quickly, except the one that checks the default size. Most requests go through the TestServer
 * helpers; the chunked body is written to a raw socket, and PostFromAsync builds its own request
 * to set a forwarding header.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class LimitTests
{
    [Fact]
    public async Task A_body_over_the_limit_is_413()
    {
        await using var server = await TestServer.StartAsync(o => o with { MaxRequestBodyBytes = 8 * 1024 });
        var player = await server.InitializeAsync("device-a");

        // The receipt alone is 9216 bytes against a limit of 8192, so the body is too large
        // whatever the other fields add.
        var response = await server.PostAsync("/payment", ("playerId", Forms.Player(player)), ("receipt", new string('r', 9 * 1024)));

        Assert.Equal((413, 3), (response.Status, response.ReturnCode));
        // The refusal must come before anything is stored, hence the empty table.
        Assert.Equal(0L, Db.Scalar(server.Server.DatabasePath, "SELECT COUNT(*) FROM payments"));
    }

    [Fact]
    public async Task The_default_limit_is_64_KiB()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.InitializeAsync("device-a");

        // 60 KiB leaves 4096 bytes under the limit of 65536 for the credentials, field names and
        // player id. The 65 KiB receipt exceeds it on its own.
        var fits = await server.PostAsync("/payment", ("playerId", Forms.Player(player)), ("receipt", new string('r', 60 * 1024)));
        var tooLarge = await server.PostAsync("/payment", ("playerId", Forms.Player(player)), ("receipt", new string('r', 65 * 1024)));

        Assert.Equal((200, 0), (fits.Status, fits.ReturnCode));
        Assert.Equal((413, 3), (tooLarge.Status, tooLarge.ReturnCode));
    }

    /// <summary>
    /// A chunked request has no Content-Length, so its size only shows while the body is being
    /// read. A check of that header alone would let this request through.
    /// </summary>
    [Fact]
    public async Task A_chunked_body_over_the_limit_is_413_too()
    {
        await using var server = await TestServer.StartAsync(o => o with { MaxRequestBodyBytes = 4 * 1024 });
        var uri = new Uri(server.Server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        await using var stream = tcp.GetStream();
        var chunk = "clientApiVersion=1&secretKey=x&gameId=42&pad=" + new string('p', 6 * 1024);
        // A chunk starts with its length in hexadecimal. The text is ASCII, so characters equal
        // bytes: 45 + 6144 = 6189, written as 182d. The zero-length chunk ends the body.
        var request = "POST /initialize HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + "Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
            + chunk.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" + chunk + "\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync();

        Assert.StartsWith("HTTP/1.1 413", statusLine, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_are_429_with_code_minus_1_so_that_progress_is_kept_and_sent_again()
    {
        // The handshake below uses up one request of the burst of 3, so the first progress post
        // still fits and the loop of six then runs out.
        await using var server = await TestServer.StartAsync(o => o with { RateLimitPerSecond = 1, RateLimitBurst = 3 });
        var player = await server.InitializeAsync("device-a");

        var statuses = new List<TestServer.Response>();
        for (var i = 0; i < 6; i++)
        {
            statuses.Add(await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(player)), ("progress", Forms.Progress(("L001", 1, 3, 0)))));
        }

        Assert.Equal(200, statuses[0].Status);
        // The number of refusals is left open, because the allowance refills by one each second
        // and a slow run lets more posts through.
        var limited = statuses.Where(r => r.Status == 429).ToList();
        Assert.NotEmpty(limited);
        Assert.All(limited, r => Assert.Equal(-1, r.ReturnCode));
        Assert.True(limited[0].Headers.ContainsKey("Retry-After"));
    }

    [Fact]
    public async Task Clients_relayed_by_a_local_proxy_are_limited_each_by_their_own_address()
    {
        // Both clients reach the server over the same loopback connection address, so only the
        // X-Forwarded-For header tells them apart. If the limiter ignored it, the second client
        // would be refused along with the first.
        await using var server = await TestServer.StartAsync(o => o with { RateLimitPerSecond = 1, RateLimitBurst = 2 });

        var first = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            first.Add(await PostFromAsync(server, "203.0.113.7"));
        }

        var second = await PostFromAsync(server, "198.51.100.9");

        Assert.Contains(429, first);
        Assert.Equal(200, second);
    }

    [Fact]
    public async Task A_zero_rate_turns_the_limiter_off()
    {
        // The burst stays at 1 on purpose: if it still applied with a zero rate, the second post
        // would be refused.
        await using var server = await TestServer.StartAsync(o => o with { RateLimitPerSecond = 0, RateLimitBurst = 1 });

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(200, (await server.PostAsync("/initialize", Forms.Handshake("device-a"))).Status);
        }
    }

    /// <summary>
    /// Posts a valid handshake with the given X-Forwarded-For address and returns only the HTTP
    /// status. It goes through the raw client, so it has to add the credentials itself.
    /// </summary>
    private static async Task<int> PostFromAsync(TestServer server, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "initialize")
        {
            Content = new FormUrlEncodedContent(Forms.Envelope(TestServer.GameId, TestServer.Secret).Concat(Forms.Handshake("device-a"))
                .Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Client.SendAsync(request);
        return (int)response.StatusCode;
    }
}
