/*
 * Exercises FormRequest from the caller's side: add fields, Send, await Completion, then read
 * StatusCode, Error and Text. Most tests run against a RawHttpServer on the loopback address,
 * whose handler decides how the answer goes wrong and whose Requests queue shows the bytes that
 * were sent. Refused connections and the TLS handshake use a bare TcpListener, and one test swaps
 * the transport for FixedAnswer. ResponseLimit and the message handler are static on FormRequest,
 * so tests that change them put them back in a finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class FormRequestTests
{
    /// <summary>
    /// Upper limit for waiting on a request or a condition, so a request that never completes fails
    /// its test instead of hanging the run. It lies above the timeouts the tests set to run out.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Fields_go_in_order_as_urlencoded_utf8_with_a_length_and_no_expect_header()
    {
        await using var server = new RawHttpServer((_, stream, _) => RawHttpServer.Respond(stream, 200, "OK", """{"ServerReturnCode":0}"""));
        using var request = new FormRequest(server.Url("/initialize"));
        // The values are picked for their encoding. 9007199254740993 is 2^53 + 1, which a double
        // cannot hold, so a detour through floating point would change its last digit.
        request.AddField("clientApiVersion", "1")
            .AddField("secretKey", "s3cr3t key&=+%")
            .AddField("gameId", 17)
            .AddField("playerId", 9007199254740993L)
            .AddField("lang", "Français 😀 ~!*'()-._")
            .AddField("empty", "")
            .AddField("null", null)
            .AddField("lines", "a\r\nb");
        request.TimeoutSeconds = 5;
        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.True(request.IsDone);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("""{"ServerReturnCode":0}""", request.Text);

        var raw = Assert.Single(server.Requests);
        // A space becomes a plus sign, while a literal plus becomes %2B, so the two stay distinct.
        // Characters outside ASCII are escaped by their UTF-8 bytes (ç gives C3 A7), and an empty
        // value and null both leave just the name and the equals sign.
        const string expected = "clientApiVersion=1&secretKey=s3cr3t+key%26%3D%2B%25&gameId=17&playerId=9007199254740993"
                                + "&lang=Fran%C3%A7ais+%F0%9F%98%80+%7E%21*%27%28%29-._&empty=&null=&lines=a%0D%0Ab";
        Assert.Equal("POST /initialize HTTP/1.1", raw.RequestLine);
        Assert.Equal(expected, Encoding.ASCII.GetString(raw.Body));
        Assert.Equal(expected, request.EncodedBody());
        Assert.Equal("application/x-www-form-urlencoded", raw.Header("Content-Type"));
        Assert.Equal(raw.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), raw.Header("Content-Length"));
        // An Expect header would make the client wait for an interim reply, which RawHttpServer
        // does not send. Transfer-Encoding must be absent because the body is framed by
        // Content-Length.
        Assert.False(raw.HasHeader("Expect"));
        Assert.False(raw.HasHeader("Transfer-Encoding"));
        Assert.Equal("127.0.0.1:" + server.Port, raw.Header("Host"));
    }

    [Fact]
    public async Task While_running_nothing_is_reported_yet()
    {
        // Holds the answer back until the assertions on the unfinished request have run.
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (_, stream, cancel) =>
        {
            await release.Task.WaitAsync(cancel);
            await RawHttpServer.Respond(stream, 200, "OK", "late");
        });
        using var request = new FormRequest(server.Url());
        request.Send();
        // The server queues a request before it calls the handler, so a non-empty queue proves the
        // request is under way and its answer is still held.
        await WaitUntil(() => !server.Requests.IsEmpty);

        Assert.False(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Null(request.Text);
        release.SetResult();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public async Task An_error_status_gives_the_status_an_error_text_and_the_body()
    {
        await using var server = new RawHttpServer((_, stream, _) => RawHttpServer.Respond(stream, 500, "Internal Server Error", "boom"));
        using var request = new FormRequest(server.Url("/payment"));
        request.AddField("a", "b");
        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.Equal(500, request.StatusCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal("boom", request.Text);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_status_zero()
    {
        // The handler waits on the server's own token, so it ends when the server is disposed
        // rather than outliving the test.
        await using var server = new RawHttpServer((_, _, cancel) => Task.Delay(Timeout.Infinite, cancel));
        using var request = new FormRequest(server.Url());
        request.TimeoutSeconds = 1;
        var clock = Stopwatch.StartNew();
        request.Send();
        await request.Completion.WaitAsync(Bound);

        // The lower bound shows that the one second timeout really elapsed, with a little slack
        // for timer precision; the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
        Assert.True(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Text);
    }

    /// <summary>
    /// int.MaxValue seconds is over two trillion milliseconds, far more than a .NET timer accepts,
    /// so passing it on unchanged would throw before anything is sent.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public async Task A_timeout_of_none_or_beyond_the_timer_range_still_sends(int seconds)
    {
        await using var server = new RawHttpServer((_, stream, _) => RawHttpServer.Respond(stream, 200, "OK", "sent"));
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = seconds };
        request.Send();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal("sent", request.Text);
    }

    [Fact]
    public async Task Without_a_timeout_a_slow_answer_still_arrives()
    {
        // Zero means no timeout. Were it taken literally, the request would be cancelled long
        // before the answer comes after 1.5 seconds.
        await using var server = new RawHttpServer(async (_, stream, cancel) =>
        {
            await Task.Delay(1500, cancel);
            await RawHttpServer.Respond(stream, 200, "OK", "slow");
        });
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = 0 };
        request.Send();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal("slow", request.Text);
    }

    [Fact]
    public async Task A_refused_connection_ends_with_status_zero_and_an_error()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, and after Stop
        // nothing listens there, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = new FormRequest("http://127.0.0.1:" + port + "/initialize") { TimeoutSeconds = 5 };
        request.AddField("a", "b");
        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.True(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Text);
    }

    [Fact]
    public async Task A_certificate_the_platform_does_not_trust_is_refused()
    {
        using var certificate = SelfSignedCertificateFor127001();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server side runs on its own task because the client's handshake needs both ends
        // active at once. The refused handshake surfaces here as an exception, which is swallowed
        // so that awaiting the task later does not fail the test.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(certificate);
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                // The client gives up on the handshake, as it should.
            }
        });
        try
        {
            using var request = new FormRequest("https://127.0.0.1:" + port + "/initialize") { TimeoutSeconds = 10 };
            request.Send();
            await request.Completion.WaitAsync(Bound);

            Assert.Equal(0, request.StatusCode);
            Assert.StartsWith("Unable to complete SSL connection", request.Error, StringComparison.Ordinal);
            Assert.Null(request.Text);
            await serve.WaitAsync(Bound);
        }
        finally
        {
            // Also ends a pending accept if the client never connected, for instance after a
            // failed assertion.
            listener.Stop();
        }
    }

    [Fact]
    public async Task A_large_response_body_arrives_whole()
    {
        var body = new byte[8 * 1024 * 1024];
        for (var i = 0; i < body.Length; i++)
        {
            // The repeating alphabet exposes lost or swapped blocks: 4096 is not a multiple of 26,
            // so a missing block of that size would shift the letters after it by 14.
            body[i] = (byte)('a' + (i % 26));
        }

        await using var server = new RawHttpServer((_, stream, _) => RawHttpServer.Respond(stream, 200, "OK", body));
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = 20 };
        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.Null(request.Error);
        Assert.Equal(body.Length, request.Text!.Length);
        Assert.Equal(Encoding.ASCII.GetString(body), request.Text);
    }

    /// <summary>
    /// With a Content-Length the excess is known from the headers; without one the body ends only
    /// when the connection closes, so the excess shows up only while reading.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_ends_with_an_error_instead_of_filling_memory(bool withLength)
    {
        var body = new byte[2 * 1024 * 1024];
        await using var server = new RawHttpServer(async (_, stream, _) =>
        {
            if (withLength)
            {
                await RawHttpServer.Respond(stream, 200, "OK", body);
                return;
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        // Lowered to 1 MiB so that a body of 2 MiB is enough to exceed it. The limit is static and
        // applies to other requests too until the finally block restores it.
        FormRequest.ResponseLimit = 1024 * 1024;
        try
        {
            using var request = new FormRequest(server.Url()) { TimeoutSeconds = 20 };
            request.Send();
            await request.Completion.WaitAsync(Bound);
            // The status stays readable because the headers arrived intact; only the text is
            // withheld.
            Assert.Equal(200, request.StatusCode);
            Assert.StartsWith("Response body too large", request.Error, StringComparison.Ordinal);
            Assert.Null(request.Text);
        }
        finally
        {
            FormRequest.ResponseLimit = FormRequest.MaxResponseBytes;
        }
    }

    [Theory]
    [InlineData("Content-Type: text/plain; charset=iso-8859-1\r\n", false)]
    [InlineData("", true)]
    [InlineData("Content-Type: application/json\r\n", true)]
    public async Task The_body_is_decoded_by_its_charset_and_otherwise_as_utf8(string contentType, bool utf8WithBom)
    {
        // In Latin-1 é is the single byte E9, which is not valid UTF-8 on its own, so the first
        // case passes only if the charset is honoured. The other cases start with a byte order
        // mark, which must not show up in the text.
        var body = utf8WithBom ? [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("café")] : Encoding.Latin1.GetBytes("café");
        await using var server = new RawHttpServer(async (_, stream, _) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{contentType}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        });
        using var request = new FormRequest(server.Url());
        request.Send();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal("café", request.Text);
    }

    [Fact]
    public async Task A_large_request_body_is_sent_with_its_exact_length()
    {
        var value = string.Concat(Enumerable.Repeat("ü&x ", 750_000));
        // The server answers with the number of body bytes it received, so the client's text can
        // be checked against the expected length.
        await using var server = new RawHttpServer((raw, stream, _) => RawHttpServer.Respond(stream, 200, "OK", raw.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = 20 };
        request.AddField("progress", value);
        request.Send();
        await request.Completion.WaitAsync(Bound);

        var raw = Assert.Single(server.Requests);
        // The four characters of a repeat encode to 11 bytes, so the body is 9 + 750,000 × 11 =
        // 8,250,009 bytes long.
        var expected = "progress=" + string.Concat(Enumerable.Repeat("%C3%BC%26x+", 750_000));
        Assert.Equal(expected.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Text);
        Assert.Equal(expected, Encoding.ASCII.GetString(raw.Body));
        Assert.False(raw.HasHeader("Transfer-Encoding"));
        Assert.False(raw.HasHeader("Expect"));
    }

    [Fact]
    public async Task A_chunked_response_is_assembled()
    {
        await using var server = new RawHttpServer(async (_, stream, _) =>
        {
            // Two chunks of 5 and 6 bytes, then the empty chunk that ends the body. The size lines
            // must not leak into the text.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n6\r\n world\r\n0\r\n\r\n"));
        });
        using var request = new FormRequest(server.Url());
        request.Send();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal("hello world", request.Text);
    }

    [Fact]
    public async Task A_connection_reset_in_the_middle_of_the_body_ends_with_an_error()
    {
        await using var server = new RawHttpServer(async (_, stream, _) =>
        {
            // Promises 100,000 bytes but delivers 13, so the client is still reading the body when
            // the connection breaks.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\nonly a little"));
            await stream.FlushAsync();
            // With a linger time of zero, Close resets the connection instead of shutting it down
            // in order.
            stream.Socket.LingerState = new LingerOption(true, 0);
            stream.Socket.Close();
        });
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = 10 };
        request.Send();
        await request.Completion.WaitAsync(Bound);

        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        // Rules out that the break went unnoticed and only the ten second timeout ended the
        // request.
        Assert.NotEqual("Request timeout", request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public async Task A_closed_connection_without_an_answer_ends_with_status_zero()
    {
        await using var server = new RawHttpServer((_, stream, _) =>
        {
            // The request has been read in full by now, so the client sees its connection end
            // where the status line should have come.
            stream.Socket.Close();
            return Task.CompletedTask;
        });
        using var request = new FormRequest(server.Url()) { TimeoutSeconds = 10 };
        request.Send();
        await request.Completion.WaitAsync(Bound);
        Assert.Equal(0, request.StatusCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public async Task Abort_ends_a_running_request()
    {
        await using var server = new RawHttpServer((_, _, cancel) => Task.Delay(Timeout.Infinite, cancel));
        // Not declared with using, because Dispose is the very step under test: it must end the
        // running request as an abort.
        var request = new FormRequest(server.Url());
        request.Send();
        await WaitUntil(() => !server.Requests.IsEmpty);
        request.Dispose();
        await request.Completion.WaitAsync(Bound);

        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request aborted", request.Error);
        // Neither call may throw on a request that is already finished and disposed.
        request.Abort();
        request.Send();
    }

    /// <summary>
    /// Only absolute http and https addresses can be sent. On Unix .NET parses "/relative/path" as
    /// an absolute file path, so a test for an absolute address alone would let it through there.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void A_bad_url_is_done_at_once_with_an_error(string url)
    {
        using var request = new FormRequest(url);
        request.Send();
        // Nothing is awaited here: the request must already be done when Send returns.
        Assert.True(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("Invalid URL", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_are_kept_in_the_order_added()
    {
        var request = new FormRequest("http://127.0.0.1/");
        request.AddField("b", "2").AddField("a", "1").AddField("b", "3");
        // The name b appears twice and both entries survive in place, so the fields act as a list
        // and not as a dictionary.
        Assert.Equal(["b", "a", "b"], request.Fields.Select(f => f.Key));
        Assert.Equal("b=2&a=1&b=3", request.EncodedBody());
    }

    [Fact]
    public async Task A_test_double_transport_can_stand_in_for_the_network()
    {
        // The .invalid domain is reserved and does not resolve, so the 201 can only come from
        // FixedAnswer. The handler is static, and unless it is cleared in the finally block later
        // requests would get this answer as well.
        FormRequest.UseMessageHandler(new FixedAnswer());
        try
        {
            using var request = new FormRequest("https://backend.invalid/initialize");
            request.AddField("a", "1");
            request.Send();
            await request.Completion.WaitAsync(Bound);
            Assert.Equal(201, request.StatusCode);
            Assert.Equal("a=1", request.Text);
        }
        finally
        {
            FormRequest.UseMessageHandler(null);
        }
    }

    private static X509Certificate2 SelfSignedCertificateFor127001()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A server certificate needs its private key in a form the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Status, whether the redirect leaves for the other server, whether the form must arrive there.</summary>
    public static TheoryData<int, bool, bool> Redirects => new()
    {
        { 307, true, false },
        { 308, true, false },
        { 302, true, false },
        { 307, false, true },
        { 308, false, true },
        { 303, false, false },
    };

    /// <summary>
    /// 307 and 308 repeat the POST with its body, while 302 and 303 commonly turn it into a GET
    /// without the form. A followed redirect therefore needs both a status that keeps the form and
    /// an unchanged origin; a different port already makes another origin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_is_followed_only_when_it_keeps_the_form_and_stays_on_the_same_origin(int status, bool elsewhere, bool followed)
    {
        await using var other = new RawHttpServer((_, stream, _) => RawHttpServer.Respond(stream, 200, "OK", "other"));
        // The handler needs the server's own address, but the server variable is not yet assigned
        // inside its own initializer. This second variable is set before the first request can
        // arrive.
        RawHttpServer? tracker = null;
        await using var server = tracker = new RawHttpServer((raw, stream, _) => raw.RequestLine.StartsWith("POST /moved ", StringComparison.Ordinal)
            ? RawHttpServer.Respond(stream, 200, "OK", "moved")
            : RawHttpServer.Respond(stream, status, "Redirect", [], "Location: " + (elsewhere ? other.Url("/moved") : tracker!.Url("/moved")) + "\r\n"));
        using var request = new FormRequest(server.Url("/updatePlayerProgress"));
        request.AddField("secretKey", "s3cr3t");
        request.Send();
        await request.Completion.WaitAsync(Bound);

        // Holds for all the rows: the form carries a secret, so the other server must not even be
        // contacted.
        Assert.Empty(other.Requests);
        if (followed)
        {
            Assert.Equal((200, "moved", null), (request.StatusCode, request.Text, request.Error));
            Assert.Equal("secretKey=s3cr3t", Encoding.ASCII.GetString(server.Requests.Last().Body));
        }
        else
        {
            Assert.Equal(status, request.StatusCode);
            // The 303 on the same origin leaves no second origin to name, so only the opening
            // words are checked for it.
            Assert.StartsWith("Redirect not followed: " + (elsewhere ? "it leaves http://127.0.0.1:" + server.Port + " for http://127.0.0.1:" + other.Port : ""), request.Error, StringComparison.Ordinal);
            Assert.Single(server.Requests);
        }
    }

    /// <summary>
    /// Polls every 10 ms, for conditions that offer nothing to await, such as a request showing up
    /// in the server's queue.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Bound, "timed out waiting");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Echoes the form body with status 201, which lets the test see both what was sent and that
    /// the answer passed through this handler.
    /// </summary>
    private sealed class FixedAnswer : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            new(HttpStatusCode.Created) { Content = new StringContent(await request.Content!.ReadAsStringAsync(cancellationToken)) };
    }
}
