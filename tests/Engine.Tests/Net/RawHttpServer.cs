/*
 * Accepts loopback connections, reads one request from each and hands it to a callback that writes
 * the answer itself. The constructor starts the accept loop, which gives each client its own Serve
 * task; Serve parses the request, queues it in Requests and then calls the callback. One
 * cancellation token ends the loop, pending reads and callbacks that wait on it, and DisposeAsync
 * triggers it. Tests use Respond for a well-formed answer or write to the stream directly for a
 * broken one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    /// <summary>
    /// Header names are compared without regard to case, as HTTP requires. The first match wins,
    /// and a missing header gives null.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public bool HasHeader(string name) => Headers.Any(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 over a raw socket, so that tests see the exact request bytes and
/// can answer in ways a real server would not (never, half, reset). One request per connection.
/// </summary>
public sealed class RawHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 makes the system choose a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<RawRequest, NetworkStream, CancellationToken, Task> _respond;
    private readonly Task _loop;

    public RawHttpServer(Func<RawRequest, NetworkStream, CancellationToken, Task> respond)
    {
        _respond = respond;
        // Must precede the loop, and also fixes the real port, so Port and Url can be used as soon
        // as the constructor returns.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path = "/") => "http://127.0.0.1:" + Port + path;

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    /// <summary>
    /// Extra headers must each end in CRLF, because the blank line that closes the head follows
    /// them directly.
    /// </summary>
    public static async Task Respond(NetworkStream stream, int status, string reason, byte[] body, string extraHeaders = "")
    {
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public static Task Respond(NetworkStream stream, int status, string reason, string body) =>
        Respond(stream, status, reason, Encoding.UTF8.GetBytes(body));

    public async ValueTask DisposeAsync()
    {
        // Cancelling first releases the pending accept. The token source is disposed only after
        // the loop has ended, since the loop still checks it.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a callback that never answers does not keep other connections from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token);
                if (request is null)
                {
                    return;
                }

                // Queued before the callback runs, so a test can see that a request arrived while
                // its answer is still pending.
                Requests.Enqueue(request);
                await _respond(request, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops.
            }
        }
    }

    /// <summary>
    /// Returns null when the client closes the connection before the head is complete.
    /// </summary>
    private static async Task<RawRequest?> ReadRequest(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            // Reading single bytes stops exactly at the blank line, which leaves the body
            // untouched in the stream for the read by length below.
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n");
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
        }

        // Without a Content-Length the lookup yields a default pair whose value is null, so the
        // length is 0 and the body empty.
        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0",
            System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cancel);
        return new RawRequest(lines[0], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> buffer) =>
        buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n';
}
