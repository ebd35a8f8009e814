/*
 * Converts single JSON tokens to and from boxed primitives, accepting some other token kinds, such
 * as numbers in strings. TryRead picks a reader by the type code fixed at construction; each
 * reader returns null for a token it cannot convert, which TryRead turns into false. Strings take
 * a separate path because null is a valid value for them. Writing is left to the shared Json
 * writer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>bool, char, string, decimal and the integer and floating-point types.</summary>
internal sealed class PrimitiveCodec(Type type) : FieldCodec
{
    /// <summary>
    /// Boxed once, so that reading a bool allocates no new object.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private readonly TypeCode _code = Type.GetTypeCode(type);

    /// <summary>
    /// Pointer-sized integers count as primitive to the runtime, but neither the shared writer nor
    /// FitInteger has a case for them.
    /// </summary>
    public static bool IsPrimitive(Type type) =>
        type == typeof(string) || type == typeof(decimal) || (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));

    // A primitive field only ever holds a value of one of the types the shared writer knows.
    public override void Write(Utf8JsonWriter writer, object? value, int depth) => _ = Json.TryWritePrimitive(writer, value);

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        var token = reader.TokenType;
        // A container spans many tokens, so Reject has to deal with it. The scalars handled below
        // are one token each and need no skipping when they fail.
        if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            return Reject(ref reader, out value);
        }

        if (_code == TypeCode.String)
        {
            value = ReadString(ref reader, out var ok);
            return ok;
        }

        // The smaller integers go through long and are then range-checked: 300 for a byte is read
        // as 300, FitInteger gives null and the read fails. A float is narrowed from double, so
        // 1e39 becomes an infinity.
        value = _code switch
        {
            TypeCode.Boolean => ReadBoolean(ref reader),
            TypeCode.Char => ReadChar(ref reader),
            TypeCode.Single => ReadFloating(ref reader) is double d ? (float)d : null,
            TypeCode.Double => ReadFloating(ref reader),
            TypeCode.Decimal => ReadDecimal(ref reader),
            TypeCode.UInt64 => ReadUInt64(ref reader),
            _ => ReadInteger(ref reader) is long n ? FitInteger(_code, n) : null,
        };
        // On false, ObjectCodec leaves the field as it was and SequenceCodec drops the element.
        return value is not null;
    }

    /// <summary>
    /// Reports success through ok, since a null result may be a JSON null that was read correctly.
    /// </summary>
    private static string? ReadString(ref Utf8JsonReader reader, out bool ok)
    {
        ok = true;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number:
                // Takes the literal's own characters, so 1.50 becomes "1.50" and loses no digits
                // to a number conversion.
                return Encoding.UTF8.GetString(reader.ValueSpan);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            default:
                ok = false;
                return null;
        }
    }

    /// <summary>
    /// Any nonzero number is true, 0.5 included. Text is tried as true or false in any letter case,
    /// then as a whole number, so "2" is true while "0.5" gives null.
    /// </summary>
    private static object? ReadBoolean(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => BoxedTrue,
        JsonTokenType.False => BoxedFalse,
        JsonTokenType.Number => reader.TryGetDouble(out var d) ? d != 0 ? BoxedTrue : BoxedFalse : null,
        JsonTokenType.String => bool.TryParse(reader.GetString(), out var b) ? b ? BoxedTrue : BoxedFalse
            : long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n != 0 ? BoxedTrue : BoxedFalse
            : null,
        _ => null,
    };

    /// <summary>
    /// Accepts a string of exactly one UTF-16 unit or a character code: "A" and 65 both give 'A'.
    /// An empty string, or an emoji that takes two units, gives null.
    /// </summary>
    private static object? ReadChar(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: 1 } text)
        {
            return text[0];
        }

        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var code) && code is >= char.MinValue and <= char.MaxValue)
        {
            return (char)code;
        }

        return null;
    }

    private static object? ReadFloating(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return Json.ReadDouble(ref reader);
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            // These three names are what Json.WriteFloating writes for non-finite values, so they
            // read back as the same values.
            return text switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
            };
        }

        return null;
    }

    /// <summary>
    /// Reads the decimal directly rather than through double, which would lose digits beyond about
    /// 17. A number outside the decimal range gives null.
    /// </summary>
    private static object? ReadDecimal(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var d))
        {
            return d;
        }

        // The Float style allows an exponent but no thousands separators: "1e2" gives 100, "1,000"
        // fails.
        if (reader.TokenType == JsonTokenType.String
            && decimal.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
        {
            return d;
        }

        return null;
    }

    /// <summary>
    /// Kept apart from ReadInteger because values above long.MaxValue do not fit the long it
    /// returns.
    /// </summary>
    private static object? ReadUInt64(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out var n))
        {
            return n;
        }

        if (reader.TokenType == JsonTokenType.String
            && ulong.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }

        return null;
    }

    private static long? ReadInteger(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt64(out var n))
            {
                return n;
            }

            // 5.0 and 5e0 are whole numbers too; 5.5 and values beyond 64 bits do not fit.
            var d = Json.ReadDouble(ref reader);
            // The upper bound is 2^63, one past long.MaxValue, and must stay exclusive:
            // 9223372036854775808 fails TryGetInt64, reads as exactly that double and is refused
            // here instead of overflowing the cast. The bounds also stop infinities, which pass
            // the Floor test.
            return d == Math.Floor(d) && d is >= long.MinValue and < 9.2233720368547758E18 ? (long)d : null;
        }

        // Text must be a plain integer, with optional sign and surrounding white space; "5.0" is
        // refused although the number 5.0 is accepted.
        if (reader.TokenType == JsonTokenType.String
            && long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        return null;
    }

    /// <summary><paramref name="n"/> boxed as the integer type of <paramref name="code"/>; null when it does not fit that type.</summary>
    internal static object? FitInteger(TypeCode code, long n) => code switch
    {
        TypeCode.Int64 => n,
        TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue ? (int)n : null,
        TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue ? (short)n : null,
        TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)n : null,
        TypeCode.UInt32 => n is >= 0 and <= uint.MaxValue ? (uint)n : null,
        TypeCode.UInt16 => n is >= 0 and <= ushort.MaxValue ? (ushort)n : null,
        TypeCode.Byte => n is >= 0 and <= byte.MaxValue ? (byte)n : null,
        _ => null,
    };
}
