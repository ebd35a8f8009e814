/*
 * Answers the client's HTTP requests with replies that a test has queued by path. The constructor
 * starts a background loop that accepts requests and hands each to its own task, which records the
 * request first, then picks a reply, waits if the reply asks for it, and writes it. Test code and
 * those tasks share the scripts, defaults and record, so these are concurrent collections. Dispose
 * cancels the waits and closes the listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumen.Backend.Tests.Support;

/// <summary>
/// A small HTTP responder on 127.0.0.1 that answers each path from a script, for the replies the real
/// server never gives (errors, odd bodies, slow answers). Every request it receives is recorded.
/// </summary>
public sealed class ScriptedBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Paths are compared by ordinal value, so a script for "/a" does not answer "/A".
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ScriptedReply>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ScriptedReply> _defaults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly CancellationTokenSource _stop = new();

    public ScriptedBackend()
    {
        // HttpListener needs a definite port in its prefix and cannot take port 0, so a number is
        // obtained beforehand.
        var port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        // Nobody awaits the loop; it returns by itself once the listener is closed.
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The tracker base URL of this responder, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Copies the queue, so a list that a test holds does not grow when later requests arrive.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    public IReadOnlyList<ReceivedRequest> ReceivedOn(string path) => [.. _received.Where(r => r.Path == path)];

    /// <summary>Queues replies for a path, used one per request in order; after them the path's default answers.</summary>
    public ScriptedBackend Enqueue(string path, params ScriptedReply[] replies)
    {
        // A second call for the same path appends to the existing queue instead of replacing it.
        var queue = _scripts.GetOrAdd(path, _ => new ConcurrentQueue<ScriptedReply>());
        foreach (var reply in replies)
        {
            queue.Enqueue(reply);
        }

        return this;
    }

    /// <summary>The answer for a path once its queue is empty (404 when there is none).</summary>
    public ScriptedBackend Default(string path, ScriptedReply reply)
    {
        _defaults[path] = reply;
        return this;
    }

    /// <summary>
    /// Cancelling comes first so that replies held by a gate or delay give up, and closing the
    /// listener then makes the pending GetContextAsync throw, which ServeAsync takes as its end.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose an unused port, which can be read only after
        // Start.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow or gated reply does not hold up the next request.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync().ConfigureAwait(false);
        }

        var path = request.Url?.AbsolutePath ?? "";
        // The request is recorded before any gate or delay, so a test can see it while its answer
        // is still held back. ContentLength64 is -1 when the length is unknown, which is stored as
        // null.
        _received.Enqueue(new ReceivedRequest(path, ParseForm(body), request.ContentType, request.ContentLength64 >= 0 ? request.ContentLength64 : null,
            request.Headers["Transfer-Encoding"]?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true, request.Headers["Expect"]));

        // A queued reply wins, then the path's default, then a 404. With one queued reply and no
        // default, the second request to that path gets the 404.
        var reply = _scripts.TryGetValue(path, out var queue) && queue.TryDequeue(out var next)
            ? next
            : _defaults.TryGetValue(path, out var fallback) ? fallback : new ScriptedReply(404, "not scripted");
        try
        {
            // The gate is awaited before the delay, so the delay counts from the moment the gate
            // opens.
            if (reply.Gate is not null)
            {
                await reply.Gate.WaitAsync(_stop.Token).ConfigureAwait(false);
            }

            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            }

            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = "application/json; charset=utf-8";
            // The length is counted in encoded bytes, since a non-ASCII character takes more than
            // one byte in UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            // The test is over or the client gave up (a timeout): nothing to answer.
        }
    }

    /// <summary>
    /// Keeps the fields in the order sent, duplicates included, so tests can check the order. The
    /// cut is at the first equals sign: "a=1=2&amp;b" gives a with "1=2" and b with an empty value.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body) =>
        [.. body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair =>
        {
            var cut = pair.IndexOf('=', StringComparison.Ordinal);
            var name = cut < 0 ? pair : pair[..cut];
            var value = cut < 0 ? "" : pair[(cut + 1)..];
            return KeyValuePair.Create(Decode(name), Decode(value));
        })];

    /// <summary>
    /// Plus signs become spaces before unescaping; the other way round, an escaped plus (%2B) would
    /// turn into a space too.
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
