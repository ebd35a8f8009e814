using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Reads JSON text into the system's JSON value model and writes that model back.
/// </summary>
/// <remarks>
/// <para>The value model: an object is a <see cref="Dictionary{TKey,TValue}"/> from string to value (members
/// in the order they appear; a repeated name keeps its last value), an array a <see cref="List{T}"/> of
/// values, a number without a decimal point or exponent a <see cref="long"/> (a literal outside the 64-bit
/// range becomes a <see cref="double"/>), a number with a decimal point or an exponent a <see cref="double"/>,
/// and strings, booleans and null themselves.</para>
/// <para>Strict JSON (RFC 8259): no comments, no trailing commas, nothing after the value. Nesting is
/// limited to <see cref="MaxDepth"/> levels.</para>
/// </remarks>
public static class Json
{
    /// <summary>Deepest nesting of arrays and objects that <see cref="Parse"/> accepts.</summary>
    public const int MaxDepth = 256;

    internal static readonly object True = true;
    internal static readonly object False = false;
    private static readonly object[] SmallIntegers = CreateSmallIntegers();

    // 10^15 < 2^53: fifteen digits are an exact double, and so is every power of ten up to 10^15.
    private const int MaxShortDecimalDigits = 15;
    private const int MaxExactIntegerDigits = 18;
    private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Parses <paramref name="text"/> into the value model. Null, empty or white-space text gives null.
    /// </summary>
    /// <exception cref="JsonParseException">The text is not well-formed JSON; the exception tells where.</exception>
    public static object? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parser = ModelParser.Rent();
        try
        {
            // The token reader sees again what the quick pass leaves: malformed text, where it tells what is wrong and where.
            return parser.TryReadText(text, out var value) ? value : Utf8Json.Read(text, MaxDepth, parser.ReadRoot);
        }
        finally
        {
            ModelParser.Return(parser);
        }
    }

    /// <summary>
    /// Writes a value of the model as compact JSON (no white space). Besides the model's own types it
    /// accepts the other integer and floating-point types, <see cref="decimal"/>, <see cref="char"/>, enums
    /// (written as their integer), any <see cref="IDictionary"/> (keys written as invariant text) and any
    /// <see cref="IEnumerable"/>. A floating-point number always carries a decimal point or an exponent
    /// (2.0 is written "2.0"), so that reading it back gives a double again; NaN and the infinities, which
    /// JSON cannot express, are written as the strings "NaN", "Infinity" and "-Infinity". Strings are
    /// escaped where JSON requires it (quote, backslash, control characters); other characters of the basic
    /// multilingual plane stay as they are, and characters beyond it (e.g. emoji) are written as \u
    /// surrogate-pair escapes.
    /// </summary>
    /// <exception cref="ArgumentException">The value holds an object of another type.</exception>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteValue(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static object ReadNumber(ref Utf8JsonReader reader) =>
        TryReadInteger(reader.ValueSpan, out var integer) ? integer : ReadDouble(ref reader);

    /// <summary>
    /// The value of a literal known to follow the JSON number grammar, the very value
    /// <see cref="ReadNumber(ref Utf8JsonReader)"/> gives for its token: the common short literals are read
    /// straight from the characters, the rest as a token.
    /// </summary>
    internal static object ReadNumber(ReadOnlySpan<char> literal)
    {
        if (TryReadDigits(literal, out var digits, out var count, out var decimals, out var negative))
        {
            if (decimals < 0)
            {
                return Integer(negative ? -(long)digits : (long)digits);
            }

            if (count <= MaxShortDecimalDigits)
            {
                return ShortDecimal(digits, decimals, negative);
            }
        }

        return ReadNumberToken(literal);
    }

    private static object ReadNumberToken(ReadOnlySpan<char> literal)
    {
        var bytes = literal.Length <= 64 ? stackalloc byte[64] : new byte[literal.Length];
        Ascii.FromUtf16(literal, bytes, out var length);
        var reader = new Utf8JsonReader(bytes[..length]);
        reader.Read();
        return ReadNumber(ref reader);
    }

    /// <summary>One pass: an integer literal is read whole; a fraction or exponent stops it early and leaves it to the double reader.</summary>
    private static bool TryReadInteger(ReadOnlySpan<byte> literal, [NotNullWhen(true)] out object? value)
    {
        if (Utf8Parser.TryParse(literal, out long integer, out var consumed) && consumed == literal.Length)
        {
            value = Integer(integer);
            return true;
        }

        value = null;
        return false;
    }

    private static object Integer(long value) => (ulong)value < (ulong)SmallIntegers.Length ? SmallIntegers[value] : value;

    internal static bool IsFloatingLiteral(ReadOnlySpan<byte> literal) =>
        literal.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;

    /// <summary>The number token as a double; literals beyond the double range give an infinity.</summary>
    internal static double ReadDouble(ref Utf8JsonReader reader) =>
        TryReadShortDecimal(reader.ValueSpan, out var value) || reader.TryGetDouble(out value)
            ? value
            : double.Parse(Encoding.UTF8.GetString(reader.ValueSpan), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The common literal quickly: at most 15 digits with an optional point and no exponent. Its digits
    /// and the power of ten below them are both exact doubles, so the one division rounds exactly as a full
    /// parse would. Anything else is left to the full parser.
    /// </summary>
    private static bool TryReadShortDecimal(ReadOnlySpan<byte> literal, out double value)
    {
        var read = TryReadDigits(literal, out var digits, out var count, out var decimals, out var negative) && count <= MaxShortDecimalDigits;
        value = read ? ShortDecimal(digits, decimals, negative) : 0;
        return read;
    }

    private static double ShortDecimal(ulong digits, int decimals, bool negative)
    {
        double value = decimals > 0 ? digits / PowersOfTen[decimals] : digits;
        return negative ? -value : value;
    }

    /// <summary>
    /// The digits of a literal of at most 18 of them (so that they fit a long) with an optional point and no
    /// exponent, and how many of them follow the point (-1 without a point).
    /// </summary>
    private static bool TryReadDigits<T>(ReadOnlySpan<T> literal, out ulong digits, out int count, out int decimals, out bool negative)
        where T : unmanaged, IBinaryInteger<T>
    {
        digits = 0;
        count = 0;
        decimals = -1;
        negative = literal.Length > 0 && uint.CreateTruncating(literal[0]) == '-';
        for (var i = negative ? 1 : 0; i < literal.Length; i++)
        {
            var unit = uint.CreateTruncating(literal[i]);
            if (unit == '.' && decimals < 0)
            {
                decimals = 0;
                continue;
            }

            var digit = unit - '0';
            if (digit > 9 || ++count > MaxExactIntegerDigits)
            {
                return false;
            }

            digits = digits * 10 + digit;
            if (decimals >= 0)
            {
                decimals++;
            }
        }

        return count > 0;
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        if (TryWritePrimitive(writer, value))
        {
            return;
        }

        switch (value)
        {
            case Enum:
                WriteEnum(writer, value);
                break;
            case IDictionary<string, object?> members:
                writer.WriteStartObject();
                foreach (var (name, member) in members)
                {
                    writer.WritePropertyName(name);
                    WriteValue(writer, member);
                }

                writer.WriteEndObject();
                break;
            case IDictionary members:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in members)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(writer, entry.Value);
                }

                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException(
                    "Json.Write cannot write a value of type " + value.GetType().FullName +
                    "; use JsonFields.ToJson for serializable classes.", nameof(value));
        }
    }

    /// <summary>
    /// Writes null, a string, a bool, a char (as a one-character string), any integer type, decimal, float
    /// or double; false for any other value, which is then left unwritten.
    /// </summary>
    internal static bool TryWritePrimitive(Utf8JsonWriter writer, [NotNullWhen(false)] object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return true;
            case string text:
                writer.WriteStringValue(text);
                return true;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return true;
            case long number:
                writer.WriteNumberValue(number);
                return true;
            case int number:
                writer.WriteNumberValue(number);
                return true;
            case double number:
                WriteFloating(writer, number, isSingle: false);
                return true;
            case float number:
                WriteFloating(writer, number, isSingle: true);
                return true;
            case short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
            case ulong number:
                writer.WriteNumberValue(number);
                return true;
            case decimal number:
                writer.WriteNumberValue(number);
                return true;
            case char character:
                writer.WriteStringValue(character.ToString());
                return true;
            default:
                return false;
        }
    }

    internal static void WriteEnum(Utf8JsonWriter writer, object value)
    {
        if (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64)
        {
            writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shortest round-trip text, always with a decimal point or exponent; non-finite values as strings.</summary>
    internal static void WriteFloating(Utf8JsonWriter writer, double value, bool isSingle)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            return;
        }

        Span<byte> text = stackalloc byte[40];
        int length;
        var formatted = isSingle
            ? ((float)value).TryFormat(text, out length, "R", CultureInfo.InvariantCulture)
            : value.TryFormat(text, out length, "R", CultureInfo.InvariantCulture);
        if (!formatted)
        {
            throw new InvalidOperationException("a floating-point number did not fit its text buffer");
        }

        if (!IsFloatingLiteral(text[..length]))
        {
            text[length++] = (byte)'.';
            text[length++] = (byte)'0';
        }

        writer.WriteRawValue(text[..length], skipInputValidation: true);
    }

    private static object[] CreateSmallIntegers()
    {
        var boxes = new object[1024];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (long)i;
        }

        return boxes;
    }
}

/// <summary>Runs a <see cref="Utf8JsonReader"/> over a string and reports failures as <see cref="JsonParseException"/>.</summary>
internal static class Utf8Json
{
    internal delegate T ReaderBody<out T>(ref Utf8JsonReader reader);

    internal static T Read<T>(string text, int maxDepth, ReaderBody<T> body)
    {
        var byteCount = Encoding.UTF8.GetByteCount(text);
        var rented = ArrayPool<byte>.Shared.Rent(Math.Max(byteCount, 1));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, rented);
            var bytes = new ReadOnlySpan<byte>(rented, 0, length);
            var reader = new Utf8JsonReader(bytes, isFinalBlock: true, new JsonReaderState(new JsonReaderOptions
            {
                MaxDepth = maxDepth,
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            }));
            try
            {
                var result = body(ref reader);
                while (reader.Read())
                {
                    // A second value after the first makes the reader throw; white space reads as the end.
                }

                return result;
            }
            catch (JsonException e)
            {
                throw Locate(bytes, e.LineNumber ?? 0, e.BytePositionInLine ?? 0, StripLocation(e.Message), e);
            }
            catch (JsonShapeException e)
            {
                throw Locate(bytes, e.ByteOffset, e.Message, null);
            }
            catch (InvalidOperationException e) when (e.Source?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true)
            {
                // String values with invalid escapes (e.g. a lone surrogate) fail when they are decoded.
                throw Locate(bytes, reader.TokenStartIndex, e.Message, e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static JsonParseException Locate(ReadOnlySpan<byte> bytes, long line, long bytePositionInLine, string message, Exception inner)
    {
        var lineStart = 0;
        for (long i = 0; i < line; i++)
        {
            var next = bytes[lineStart..].IndexOf((byte)'\n');
            if (next < 0)
            {
                break;
            }

            lineStart += next + 1;
        }

        var offset = (int)Math.Min(bytes.Length, lineStart + bytePositionInLine);
        return Build(bytes, lineStart, offset, (int)line + 1, message, inner);
    }

    private static JsonParseException Locate(ReadOnlySpan<byte> bytes, long byteOffset, string message, Exception? inner)
    {
        var offset = (int)Math.Clamp(byteOffset, 0, bytes.Length);
        var before = bytes[..offset];
        var line = before.Count((byte)'\n') + 1;
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return Build(bytes, lineStart, offset, line, message, inner);
    }

    private static JsonParseException Build(ReadOnlySpan<byte> bytes, int lineStart, int offset, int line, string message, Exception? inner)
    {
        var position = Encoding.UTF8.GetCharCount(bytes[..offset]);
        var column = Encoding.UTF8.GetCharCount(bytes[lineStart..offset]) + 1;
        return new JsonParseException(message, position, line, column, inner);
    }

    /// <summary>System.Text.Json appends " LineNumber: 0 | BytePositionInLine: 3." in byte terms; ours replaces it.</summary>
    private static string StripLocation(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at > 0 ? message[..at] : message;
    }
}

/// <summary>Well-formed JSON of the wrong shape for the requested type; located by the caller of the reader body.</summary>
internal sealed class JsonShapeException(string message, long byteOffset) : Exception(message)
{
    public long ByteOffset { get; } = byteOffset;
}
