/*
 * Adds a null case to another codec, which handles every other value at the same depth.
 */
using System.Text.Json;

namespace Engine.Serialization;

internal sealed class NullableCodec(FieldCodec inner) : FieldCodec
{
    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            inner.Write(writer, value, depth);
        }
    }

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            value = null;
            return true;
        }

        // A boxed nullable is just its boxed value, so the inner result needs no wrapping.
        return inner.TryRead(ref reader, null, depth, out value);
    }
}
