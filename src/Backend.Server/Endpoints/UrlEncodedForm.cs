using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Backend.Server.Endpoints;

/// <summary>
/// Reads an application/x-www-form-urlencoded body strictly. The framework's reader replaces bytes
/// that are not UTF-8 with U+FFFD and keeps a broken escape ("%zz", a lone "%") as text, so two
/// different device ids could become one player; here both are malformed, and so is a NUL
/// character, which no field of the protocol carries. Each problem is named in the
/// <see cref="FieldException"/>. Names compare without regard to case, as the framework's do.
/// </summary>
public static class UrlEncodedForm
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the request body (the server's body limit applies) and parses it.</summary>
    public static async Task<IFormCollection> ReadAsync(HttpRequest request, int maxFields, int maxNameLength)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body, request.HttpContext.RequestAborted).ConfigureAwait(false);
        return Parse(body.GetBuffer().AsSpan(0, (int)body.Length), maxFields, maxNameLength);
    }

    /// <exception cref="FieldException">The body is not a well-formed form.</exception>
    public static IFormCollection Parse(ReadOnlySpan<byte> body, int maxFields, int maxNameLength)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var count = 0;
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? default : body[(end + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }

            if (++count > maxFields)
            {
                throw new FieldException(string.Create(CultureInfo.InvariantCulture, $"the form has more than {maxFields} fields"));
            }

            var equals = pair.IndexOf((byte)'=');
            var name = Decode(equals < 0 ? pair : pair[..equals], null);
            if (name.Length > maxNameLength)
            {
                throw new FieldException(string.Create(CultureInfo.InvariantCulture, $"a field name is longer than {maxNameLength} characters"));
            }

            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..], name);
            fields[name] = fields.TryGetValue(name, out var earlier) ? StringValues.Concat(earlier, value) : new StringValues(value);
        }

        return new FormCollection(fields);
    }

    /// <summary>One name or value: '+' is a blank, "%XX" a byte, the bytes UTF-8 without NUL.</summary>
    private static string Decode(ReadOnlySpan<byte> encoded, string? field)
    {
        var what = field is null ? "a field name" : "\"" + field + "\"";
        var bytes = new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length
                    || HexValue(encoded[i + 1]) is not { } high || HexValue(encoded[i + 2]) is not { } low)
                {
                    throw new FieldException(what + " has a broken percent escape (a '%' must be followed by two hexadecimal digits)");
                }

                b = (byte)((high << 4) | low);
                i += 2;
            }
            else if (b == (byte)'+')
            {
                b = (byte)' ';
            }

            bytes[length++] = b;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new FieldException(what + " is not valid UTF-8");
        }

        return text.Contains('\0', StringComparison.Ordinal) ? throw new FieldException(what + " contains a NUL character") : text;
    }

    private static int? HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
