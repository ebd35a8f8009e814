/*
 * Writes an object's fields as a JSON object and fills an object from one by reflection.
 * Initialize has to supply the fields first; until then Write gives an empty object and TryRead
 * skips every member. Each field goes through its own codec one level deeper, unless it has a
 * direct writer, and a type's callbacks run before its fields are written and after they are read.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Serialization;

internal sealed class ObjectCodec(Type type) : FieldCodec
{
    internal sealed record Field(string Name, FieldInfo Info, FieldCodec Codec)
    {
        public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(Name, Json.WriterOptions.Encoder);

        /// <summary>Writes a number, boolean or string field without boxing it; null for the others.</summary>
        public FieldWriters.Write? WriteDirectly { get; } = FieldWriters.For(Info);
    }

    private readonly bool _isValueType = type.IsValueType;
    private readonly bool _hasCallbacks = typeof(ISerializationCallbackReceiver).IsAssignableFrom(type);
    private readonly Func<object> _create = CreateFactory(type);
    private Field[] _fields = [];
    private Dictionary<string, Field> _byName = [];

    /// <summary>
    /// Two fields of equal name make ToDictionary throw; names that differ only in case stay apart.
    /// </summary>
    public void Initialize(List<Field> fields)
    {
        _fields = [.. fields];
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        // Lists count as levels too, so an object in a list field sits two levels below its owner.
        // Without this stop a reference cycle would end in a stack overflow, which cannot be
        // caught.
        if (depth >= JsonFields.MaxDepth)
        {
            throw new InvalidOperationException(
                "JsonFields: objects nested deeper than " + JsonFields.MaxDepth + " levels in " + type.Name + " (a reference cycle?).");
        }

        if (_hasCallbacks)
        {
            ((ISerializationCallbackReceiver)value).OnBeforeSerialize();
        }

        writer.WriteStartObject();
        foreach (var field in _fields)
        {
            writer.WritePropertyName(field.EncodedName);
            if (field.WriteDirectly is { } write)
            {
                write(writer, value);
            }
            else
            {
                field.Codec.Write(writer, field.Info.GetValue(value), depth + 1);
            }
        }

        writer.WriteEndObject();
    }

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        if (reader.TokenType == JsonTokenType.Null && !_isValueType)
        {
            value = null;
            return true;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return Reject(ref reader, out value);
        }

        // Filling an existing object keeps the values of fields that the JSON leaves out.
        var target = existing ?? _create();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var found = _byName.TryGetValue(reader.GetString()!, out var field);
            // Moves from the name to its value. Each codec must then stop on the value's last
            // token, or the loop loses its place.
            reader.Read();
            if (!found)
            {
                reader.Skip();
                continue;
            }

            // Only nested objects are filled in place. A struct arrives as a boxed copy, so the
            // SetValue below is what stores its changes.
            var current = field!.Codec is ObjectCodec ? field.Info.GetValue(target) : null;
            if (field.Codec.TryRead(ref reader, current, depth + 1, out var fieldValue))
            {
                field.Info.SetValue(target, fieldValue);
            }
        }

        if (_hasCallbacks)
        {
            ((ISerializationCallbackReceiver)target).OnAfterDeserialize();
        }

        value = target;
        return true;
    }

    private static Func<object> CreateFactory(Type type)
    {
        if (type.IsValueType)
        {
            return () => Activator.CreateInstance(type)!;
        }

        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor the object starts zeroed, and no field initializer
        // runs.
        return constructor is null
            ? () => RuntimeHelpers.GetUninitializedObject(type)
            : () => constructor.Invoke(null);
    }
}
