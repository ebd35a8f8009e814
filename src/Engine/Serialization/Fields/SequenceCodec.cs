using System.Collections;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>A JSON array of one element codec; lists and arrays differ only in the collection that is built.</summary>
internal abstract class SequenceCodec(FieldCodec element) : FieldCodec
{
    public sealed override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        // By index: the list's or array's enumerator would be a new object at every write.
        var items = (IList)value;
        for (var i = 0; i < items.Count; i++)
        {
            element.Write(writer, items[i], depth + 1);
        }

        writer.WriteEndArray();
    }

    public sealed override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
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

        var items = CreateItems();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (element.TryRead(ref reader, null, depth + 1, out var item))
            {
                items.Add(item);
            }
        }

        value = Complete(items);
        return true;
    }

    /// <summary>The collection the read elements are added to.</summary>
    protected abstract IList CreateItems();

    /// <summary>The field value made from the read elements.</summary>
    protected abstract object Complete(IList items);
}
