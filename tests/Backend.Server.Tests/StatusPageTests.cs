/*
 * Requests the status page at the server's root address and checks its figures, its HTML encoding
 * and who may see it. The test client connects over loopback, so remote callers are imitated
 * either by turning StatusOpenOnLoopback off or by sending an X-Forwarded-For header. Access has
 * three outcomes: 200 with the page, 401 when a configured admin token is missing or wrong, and
 * 403 when no token is configured that could let the caller in.
 */
using System.Net.Http.Headers;
using System.Text;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class StatusPageTests
{
    [Fact]
    public async Task Loopback_sees_players_per_game_and_the_level_funnel_as_table_and_chart()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.InitializeAsync("device-a");
        var b = await server.InitializeAsync("device-b");
        // Status 1 counts as a win and status 0 as a loss on the page. GameStart is not a level,
        // so it must appear without a row in the level table.
        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(a)),
            ("progress", Forms.Progress(("GameStart", 1, 5, 1), ("L001", 2, 60, 0), ("L001", 1, 20, 1), ("L002", 1, 50, 0))));
        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(b)), ("progress", Forms.Progress(("L001", 1, 10, 1))));

        // The empty address resolves to the client's base address.
        using var message = await server.Client.GetAsync("");
        var html = await message.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)message.StatusCode);
        Assert.Equal("text/html", message.Content.Headers.ContentType?.MediaType);
        // The row for game 42 shows its two registered players.
        Assert.Contains("<tr><td>42</td><td>2</td>", html, StringComparison.Ordinal);
        // Level 1: 4 attempts, 2 wins, 2 losses, (60 + 20 + 10) / 4 = 22.5 s.
        Assert.Contains("<tr><td>1</td><td>4</td><td>2</td><td>2</td><td>22.5</td></tr>", html, StringComparison.Ordinal);
        // Level 2 was tried once by one player and lost: 1 attempt, 0 wins, 1 loss, 50 / 1 = 50.0
        // s. The average keeps one decimal even when it is whole.
        Assert.Contains("<tr><td>2</td><td>1</td><td>0</td><td>1</td><td>50.0</td></tr>", html, StringComparison.Ordinal);
        Assert.Contains("<svg", html, StringComparison.Ordinal);
        Assert.Contains("GameStart", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Step_names_are_html_encoded()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.InitializeAsync("device-a");
        await server.PostAsync("/updatePlayerProgress", ("playerId", Forms.Player(a)), ("progress", Forms.Progress(("<script>x</script>", 1, 1, 1))));

        var html = await server.Client.GetStringAsync("");

        // This also requires that the page has no plain script tag of its own.
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        // Without this check the test would pass if the step were simply left off the page.
        Assert.Contains("&lt;script&gt;", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Token_only_mode_asks_for_the_admin_token_and_accepts_bearer_or_basic()
    {
        // Loopback access is turned off because the test client would otherwise get in without a
        // token.
        await using var server = await TestServer.StartAsync(o => o with { AdminToken = "admin-token-xyz", StatusOpenOnLoopback = false });

        using var none = await server.Client.GetAsync("");
        using var wrong = await Get(server, new AuthenticationHeaderValue("Bearer", "nope"));
        using var bearer = await Get(server, new AuthenticationHeaderValue("Bearer", "admin-token-xyz"));
        // Basic credentials carry the token as the password, after the colon.
        using var basic = await Get(server, new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("maker:admin-token-xyz"))));

        Assert.Equal(401, (int)none.StatusCode);
        // The challenge names Basic, which is what makes a browser ask for credentials.
        Assert.Contains("Basic", none.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);
        Assert.Equal(401, (int)wrong.StatusCode);
        Assert.Equal(200, (int)bearer.StatusCode);
        Assert.Equal(200, (int)basic.StatusCode);
    }

    [Fact]
    public async Task Without_a_token_a_caller_that_is_not_loopback_is_refused()
    {
        await using var server = await TestServer.StartAsync(o => o with { StatusOpenOnLoopback = false });

        using var response = await server.Client.GetAsync("");

        // 403 and not 401, because with no token configured there are no credentials worth asking
        // for.
        Assert.Equal(403, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_remote_caller_relayed_by_a_local_proxy_needs_the_token()
    {
        await using var server = await TestServer.StartAsync(o => o with { AdminToken = "admin-token-xyz" });

        // The connection itself is still loopback, so the forwarded address alone turns this
        // caller into a remote one.
        using var relayed = await Get(server, forwardedFor: "203.0.113.7");
        using var relayedWithToken = await Get(server, new AuthenticationHeaderValue("Bearer", "admin-token-xyz"), forwardedFor: "203.0.113.7");
        using var local = await Get(server, forwardedFor: "127.0.0.1");

        Assert.Equal(401, (int)relayed.StatusCode);
        Assert.Equal(200, (int)relayedWithToken.StatusCode);
        Assert.Equal(200, (int)local.StatusCode);
    }

    /// <summary>
    /// Sends a GET with optional headers; a null authorization sends none. The caller owns the
    /// response and must dispose it. Disposing the request here is harmless, since SendAsync has
    /// buffered the response by then.
    /// </summary>
    private static async Task<HttpResponseMessage> Get(TestServer server, AuthenticationHeaderValue? authorization = null, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "");
        request.Headers.Authorization = authorization;
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        return await server.Client.SendAsync(request);
    }
}
