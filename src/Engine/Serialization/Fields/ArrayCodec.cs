using System.Text.Json;

namespace Engine.Serialization;

internal sealed class ArrayCodec(Type elementType, FieldCodec element) : FieldCodec
{
    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        foreach (var item in (Array)value)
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

        var items = new List<object?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (element.TryRead(ref reader, null, depth + 1, out var item))
            {
                items.Add(item);
            }
        }

        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        value = array;
        return true;
    }
}
