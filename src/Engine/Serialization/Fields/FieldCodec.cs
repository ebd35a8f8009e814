using System.Text.Json;

namespace Engine.Serialization;

/// <summary>Writes and reads one kind of field value. The reader is on the value's first token and is left on its last.</summary>
internal abstract class FieldCodec
{
    public abstract void Write(Utf8JsonWriter writer, object? value, int depth);

    /// <summary>False when the value does not fit: the value has been skipped and the field is to keep its value.</summary>
    public abstract bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value);

    protected static bool Reject(ref Utf8JsonReader reader, out object? value)
    {
        reader.Skip();
        value = null;
        return false;
    }
}
