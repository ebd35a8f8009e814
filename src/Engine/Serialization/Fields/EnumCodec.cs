using System.Text.Json;

namespace Engine.Serialization;

internal sealed class EnumCodec(Type enumType) : FieldCodec
{
    private readonly bool _unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) == TypeCode.UInt64;

    public override void Write(Utf8JsonWriter writer, object? value, int depth) => Json.WriteEnum(writer, value!);

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when !Json.IsFloatingLiteral(reader.ValueSpan):
                if (_unsigned && reader.TryGetUInt64(out var unsignedValue))
                {
                    value = Enum.ToObject(enumType, unsignedValue);
                    return true;
                }

                if (!_unsigned && reader.TryGetInt64(out var signedValue))
                {
                    value = Enum.ToObject(enumType, signedValue);
                    return true;
                }

                break;
            case JsonTokenType.String:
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
