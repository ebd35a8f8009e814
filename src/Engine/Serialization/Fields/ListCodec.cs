using System.Collections;
using System.Text.Json;

namespace Engine.Serialization;

internal sealed class ListCodec(Type listType, FieldCodec element) : FieldCodec
{
    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        foreach (var item in (IList)value)
        {
            element.Write(writer, item, depth + 1);
        }

        writer.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            value = null;
            return true;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return Reject(ref reader, out value);
        }

        var list = (IList)Activator.CreateInstance(listType)!;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (element.TryRead(ref reader, null, depth + 1, out var item))
            {
                list.Add(item);
            }
        }

        value = list;
        return true;
    }
}
