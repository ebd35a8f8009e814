using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP form POST that completes in the background and is polled once per frame.
/// </summary>
/// <remarks>
/// <para><b>Wire form.</b> The body is the fields in the order they were added, encoded as
/// <c>application/x-www-form-urlencoded</c> (UTF-8; letters, digits and <c>*-._</c> kept, space as '+', every
/// other byte as %XX), sent with a Content-Length (never chunked) and without <c>Expect: 100-continue</c>.
/// Certificates are validated by the platform's standard rules.</para>
/// <para><b>Redirects.</b> Every request carries the game's secret, so a redirect is only followed when it
/// keeps the method and the body (307, 308) and stays on the same origin (scheme, host and port), at most
/// <see cref="MaxRedirects"/> times. Any other redirect ends the request with its status and an error text
/// naming where it pointed; the form is never posted anywhere else.</para>
/// <para><b>Life.</b> Add fields, set <see cref="TimeoutSeconds"/>, call <see cref="Send"/>; then read
/// <see cref="IsDone"/> each frame. Once it is true, <see cref="StatusCode"/>, <see cref="Error"/> and
/// <see cref="Text"/> hold the outcome and never change again. Every failure ends as done: a transport
/// failure (refused, timeout, reset, TLS, DNS, bad URL) gives status 0 and an error text; an HTTP status of
/// 400 or more gives that status, an error text such as "HTTP/1.1 500 Internal Server Error" and the body in
/// <see cref="Text"/>. Nothing is thrown into the caller after construction except for null arguments.</para>
/// <para>All requests share one connection pool. The request itself runs on the thread pool;
/// the object is meant to be used from one thread (the main thread).</para>
/// </remarks>
public sealed class FormRequest : IDisposable
{
    /// <summary>Largest response body accepted (64 MiB); a larger one ends the request with an error.</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    /// <summary>Most same-origin redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The Content-Type of every form request.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>The most a cancellation timer holds: one millisecond short of 2^32 (about 49 days).</summary>
    private const int LongestTimeoutSeconds = (int)((uint.MaxValue - 1) / 1000);

    private static readonly Lock ClientLock = new();
    private static int _responseLimit = MaxResponseBytes;
    private static HttpClient? _sharedClient;

    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;
    private volatile bool _aborted;
    private bool _sent;
    private int _statusCode;
    private string? _error;
    private string? _text;

    public FormRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
    }

    /// <summary>The address the form is posted to.</summary>
    public string Url { get; }

    /// <summary>Whole seconds from <see cref="Send"/> until the request is given up, body included; 0 (or less) waits as long as the transport allows.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Whether the request has finished, successfully or not.</summary>
    public bool IsDone => _isDone;

    /// <summary>The HTTP status once done; 0 while running and after a transport failure.</summary>
    public int StatusCode => _isDone ? _statusCode : 0;

    /// <summary>Null on success; otherwise what went wrong. Null while running.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The response body as text once a response was received (also for error statuses); null otherwise.</summary>
    public string? Text => _isDone ? _text : null;

    /// <summary>Completes when <see cref="IsDone"/> becomes true; for tests and tools that may wait (never faults).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Adds a text field; null is sent as an empty value.</summary>
    public FormRequest AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    /// <summary>Adds an integer field in decimal.</summary>
    public FormRequest AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a 64-bit integer field in decimal.</summary>
    public FormRequest AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The body that <see cref="Send"/> posts.</summary>
    public string EncodedBody() => Encode(_fields);

    /// <summary>Encodes fields as application/x-www-form-urlencoded in UTF-8.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            AppendEncoded(text, name);
            text.Append('=');
            AppendEncoded(text, value);
        }

        return text.ToString();
    }

    /// <summary>
    /// Starts the request in the background and returns at once. A second call does nothing; a call after
    /// <see cref="Dispose"/> ends the request as aborted.
    /// </summary>
    public void Send()
    {
        if (_sent)
        {
            return;
        }

        _sent = true;
        if (_aborted)
        {
            Finish(0, "Request aborted", null);
            return;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(0, "Invalid URL (only absolute http and https addresses are sent): " + Url, null);
            return;
        }

        var body = Encoding.UTF8.GetBytes(EncodedBody());
        if (TimeoutSeconds > 0)
        {
            // A longer timeout than the timer holds is that long.
            _cancel.CancelAfter(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, LongestTimeoutSeconds)));
        }

        _ = Task.Run(() => RunAsync(uri, body));
    }

    /// <summary>Stops a running request; it ends as done with status 0 and the error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        if (!_sent)
        {
            return;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and cleaned up.
        }
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();

    /// <summary>
    /// Replaces the shared transport, e.g. with a test double; null restores the default handler. Requests
    /// already running keep the transport they started with.
    /// </summary>
    public static void UseMessageHandler(HttpMessageHandler? handler)
    {
        lock (ClientLock)
        {
            _sharedClient = handler is null ? null : CreateClient(handler);
        }
    }

    /// <summary>The body limit in force; <see cref="MaxResponseBytes"/> except in tests.</summary>
    internal static int ResponseLimit
    {
        get => Volatile.Read(ref _responseLimit);
        set => Volatile.Write(ref _responseLimit, value);
    }

    private static HttpClient Client
    {
        get
        {
            lock (ClientLock)
            {
                return _sharedClient ??= CreateClient(new SocketsHttpHandler
                {
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                    AutomaticDecompression = DecompressionMethods.All,
                    UseCookies = false,
                    // Followed here instead, only where the secret stays with the tracker (see RunAsync).
                    AllowAutoRedirect = false,
                });
            }
        }
    }

    private static HttpClient CreateClient(HttpMessageHandler handler) =>
        new(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };

    private async Task RunAsync(Uri uri, byte[] body)
    {
        var status = 0;
        try
        {
            var response = await PostAsync(uri, body).ConfigureAwait(false);
            for (var redirects = 0; IsRedirect(response.StatusCode); redirects++)
            {
                var target = response.Headers.Location is { } location ? new Uri(uri, location) : null;
                if (target is null || redirects == MaxRedirects || !KeepsBody(response.StatusCode) || !SameOrigin(uri, target))
                {
                    status = (int)response.StatusCode;
                    response.Dispose();
                    Finish(status, "Redirect not followed: " + (target is null ? "no location" : SameOrigin(uri, target) ? target.ToString() : "it leaves " + uri.GetLeftPart(UriPartial.Authority) + " for " + target.GetLeftPart(UriPartial.Authority)), null);
                    return;
                }

                response.Dispose();
                uri = target;
                response = await PostAsync(uri, body).ConfigureAwait(false);
            }

            using var _ = response;
            status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > ResponseLimit)
            {
                Finish(status, "Response body too large (over " + ResponseLimit + " bytes)", null);
                return;
            }

            var text = await ReadBodyAsync(response.Content, _cancel.Token).ConfigureAwait(false);
            if (text is null)
            {
                Finish(status, "Response body too large (over " + ResponseLimit + " bytes)", null);
                return;
            }

            var error = status >= 400
                ? string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}").TrimEnd()
                : null;
            Finish(status, error, text);
        }
        catch (Exception e)
        {
            Finish(status, Describe(e), null);
        }
    }

    private Task<HttpResponseMessage> PostAsync(Uri uri, byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, uri);
        request.Headers.ExpectContinue = false;
        request.Headers.TransferEncodingChunked = false;
        request.Headers.UserAgent.TryParseAdd("Dodgeball/" + Engine.Device.AppInfo.Version);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
        request.Content.Headers.ContentLength = body.Length;
        return Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
    }

    private static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    private static bool KeepsBody(HttpStatusCode status) => status is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool SameOrigin(Uri from, Uri to) =>
        string.Equals(from.Scheme, to.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)
        && from.Port == to.Port;

    /// <summary>The body decoded by its charset (UTF-8 when none or unknown), or null when it exceeds the limit.</summary>
    private static async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        using var body = new MemoryStream();
        await using (var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
        {
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > ResponseLimit)
                {
                    return null;
                }

                body.Write(buffer, 0, read);
            }
        }

        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset reads as UTF-8.
            }
        }

        var bytes = new ReadOnlySpan<byte>(body.GetBuffer(), 0, (int)body.Length);
        var preamble = encoding.Preamble;
        if (!preamble.IsEmpty && bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    private string Describe(Exception e)
    {
        if (e is OperationCanceledException)
        {
            return !_aborted && _cancel.IsCancellationRequested ? "Request timeout" : "Request aborted";
        }

        HttpRequestError? httpError = e switch
        {
            HttpRequestException http => http.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => null,
        };
        // The socket's message lacks the address, which the HTTP exception adds; elsewhere the innermost cause says most.
        var detail = e is HttpRequestException && InnermostException(e) is SocketException ? e.Message : Innermost(e);
        var kind = httpError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
            HttpRequestError.InvalidResponse => "Invalid HTTP response",
            HttpRequestError.ConfigurationLimitExceeded => "Response too large",
            not null => InnermostException(e) is SocketException ? "Network error" : "HTTP request failed",
            null => e switch
            {
                AuthenticationException => "Unable to complete SSL connection",
                IOException or SocketException => "Connection error",
                _ => "Request failed",
            },
        };
        return kind + " (" + detail + ")";
    }

    private static string Innermost(Exception e) => InnermostException(e).Message;

    private static Exception InnermostException(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return inner;
    }

    private void Finish(int status, string? error, string? text)
    {
        if (_isDone)
        {
            return;
        }

        _statusCode = status;
        _error = error;
        _text = text;
        _isDone = true;
        _cancel.Dispose();
        _completion.TrySetResult();
    }

    private static void AppendEncoded(StringBuilder text, string value)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_')
            {
                text.Append(c);
                continue;
            }

            if (c == ' ')
            {
                text.Append('+');
                continue;
            }

            int length;
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                length = Encoding.UTF8.GetBytes(value.AsSpan(i, 2), utf8);
                i++;
            }
            else
            {
                // A lone surrogate is sent as U+FFFD, as the UTF-8 encoder does.
                length = Encoding.UTF8.GetBytes(value.AsSpan(i, 1), utf8);
            }

            foreach (var b in utf8[..length])
            {
                text.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
        }
    }

    private const string HexDigits = "0123456789ABCDEF";
}
