using System.Text.Json;

namespace Engine.Serialization;

internal sealed class EnumCodec(Type enumType) : FieldCodec
{
    private readonly bool _unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) == TypeCode.UInt64;
    private readonly (long Min, long Max) _signedRange = SignedRange(Enum.GetUnderlyingType(enumType));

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

                // A number beyond the underlying type would wrap around to some other member.
                if (!_unsigned && reader.TryGetInt64(out var signedValue) && signedValue >= _signedRange.Min && signedValue <= _signedRange.Max)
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

    private static (long Min, long Max) SignedRange(Type underlying) => Type.GetTypeCode(underlying) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };
}
