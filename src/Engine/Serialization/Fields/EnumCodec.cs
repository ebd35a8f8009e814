/*
 * Writes enum values through Json.WriteEnum and reads them from an integer or a string. Anything
 * else, or a value that does not fit, ends in Reject, which skips it and returns false.
 */
using System.Text.Json;

namespace Engine.Serialization;

internal sealed class EnumCodec(Type enumType) : FieldCodec
{
    private readonly TypeCode _underlying = Type.GetTypeCode(Enum.GetUnderlyingType(enumType));

    public override void Write(Utf8JsonWriter writer, object? value, int depth) => Json.WriteEnum(writer, value!);

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when !Json.IsFloatingLiteral(reader.ValueSpan):
                // Handled apart because values above long.MaxValue, such as 9223372036854775808,
                // would fail TryGetInt64. A negative number fails here and is rejected.
                if (_underlying == TypeCode.UInt64 && reader.TryGetUInt64(out var unsignedValue))
                {
                    value = Enum.ToObject(enumType, unsignedValue);
                    return true;
                }

                // A number beyond the underlying type would wrap around to some other member.
                if (_underlying != TypeCode.UInt64 && reader.TryGetInt64(out var signedValue) && PrimitiveCodec.FitInteger(_underlying, signedValue) is { } fitted)
                {
                    value = Enum.ToObject(enumType, fitted);
                    return true;
                }

                break;
            case JsonTokenType.String:
                // TryParse takes more than single names: "5" and comma-separated names are
                // accepted as well.
                if (Enum.TryParse(enumType, reader.GetString(), ignoreCase: true, out var parsed))
                {
                    value = parsed;
                    return true;
                }

                break;
        }

        return Reject(ref reader, out value);
    }
}
