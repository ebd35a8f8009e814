/*
 * Builds a small JSON answer and writes it to the HTTP response. A reply starts from Success or
 * Error, the chained With and RetryAfter calls change and return that same instance, and
 * ExecuteAsync serializes it through ToUtf8 and sends it with its headers. Members have to be
 * added before that, since the body is built from the list at that moment.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Server.Endpoints;

/// <summary>
/// A JSON object reply: "ServerReturnCode" first, then the added members in order. Strings are
/// escaped minimally (quotes, backslashes and control characters), which any JSON reader accepts.
/// </summary>
public sealed class Reply : IResult
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<Member> _members = [];

    private Reply(int statusCode, int returnCode)
    {
        StatusCode = statusCode;
        ReturnCode = returnCode;
    }

    public int StatusCode { get; }

    public int ReturnCode { get; }

    /// <summary>Seconds for a "Retry-After" header, or null.</summary>
    public int? RetryAfterSeconds { get; private set; }

    public static Reply Success() => new(StatusCodes.Status200OK, ReturnCodes.Success);

    /// <summary>
    /// Error(404, 5, "gone") yields the body {"ServerReturnCode":5,"error":"gone"}; the HTTP status
    /// itself is not part of the JSON.
    /// </summary>
    public static Reply Error(int statusCode, int returnCode, string message) =>
        new Reply(statusCode, returnCode).With("error", message);

    public Reply RetryAfter(int seconds)
    {
        RetryAfterSeconds = seconds;
        return this;
    }

    public Reply With(string name, long value)
    {
        _members.Add(new Member(name, value, null, null));
        return this;
    }

    public Reply With(string name, string value)
    {
        _members.Add(new Member(name, 0, value, null));
        return this;
    }

    public Reply With(string name, bool value)
    {
        _members.Add(new Member(name, 0, null, value));
        return this;
    }

    /// <summary>The reply as JSON text (UTF-8 bytes).</summary>
    public ReadOnlyMemory<byte> ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer holds back output until it is flushed; leaving this block disposes it, which
        // flushes, so the buffer may only be read afterwards.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ServerReturnCode", ReturnCode);
            foreach (var member in _members)
            {
                if (member.Text is not null)
                {
                    writer.WriteString(member.Name, member.Text);
                }
                else if (member.Flag is { } flag)
                {
                    // The test above is for null, not for true, so a false flag still lands here
                    // and is written as false.
                    writer.WriteBoolean(member.Name, flag);
                }
                else
                {
                    writer.WriteNumber(member.Name, member.Number);
                }
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenMemory;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        // Serialized before the headers are set, because Content-Length needs the exact number of
        // bytes.
        var body = ToUtf8();
        var response = httpContext.Response;
        response.StatusCode = StatusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        if (RetryAfterSeconds is { } seconds)
        {
            response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        await response.Body.WriteAsync(body, httpContext.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Holds one value in one of three slots. ToUtf8 takes Text if set, then Flag, and otherwise
    /// Number, so the 0 that the string and boolean overloads pass is never written.
    /// </summary>
    private sealed record Member(string Name, long Number, string? Text, bool? Flag);
}
