using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Field-based JSON writer and reader for plain serializable classes and structs, e.g.
/// <c>{"_list":[1,2]}</c>, <c>{"m_keys":["a"],"m_values":[1]}</c>, <c>{"ProgressList":[]}</c>.
/// </summary>
/// <remarks>
/// <para><b>Which fields.</b> Instance fields that are public, or non-public and marked
/// <see cref="SerializeFieldAttribute"/>; never static, const or readonly fields, nor fields marked
/// <see cref="NonSerializedAttribute"/>. Base-class fields come first, then each class's own fields in
/// declaration order. A field whose name repeats one met earlier in the hierarchy is left out. The JSON
/// member name is the field name.</para>
/// <para><b>Which field types.</b> <see cref="bool"/>, the integer types, <see cref="float"/>,
/// <see cref="double"/>, <see cref="decimal"/>, <see cref="char"/> (a one-character string),
/// <see cref="string"/>, enums (written as their integer; read from an integer or a member name),
/// <see cref="Nullable{T}"/> of those, <see cref="List{T}"/> and one-dimensional arrays of any supported
/// type, the System.Numerics vectors and quaternion (members "x", "y", "z", "w"), and classes and structs
/// marked <see cref="SerializableAttribute"/> (nested to any depth, <see cref="MaxDepth"/> at most). Fields of
/// any other type (object, interfaces, delegates, dictionaries, other framework types) are left out. The
/// top-level object itself needs no <see cref="SerializableAttribute"/>.</para>
/// <para><b>Writing.</b> Compact (no white space); null strings, lists, arrays and nested classes are
/// written as null; floating-point numbers as in <see cref="Json.Write"/> (always with a decimal point;
/// NaN and infinities as strings). <see cref="ISerializationCallbackReceiver.OnBeforeSerialize"/> runs
/// before an object's fields are read.</para>
/// <para><b>Reading.</b> A new object is made with its parameterless constructor (public or not), so
/// field initializers give the defaults; members missing from the text keep them, and unknown members are
/// skipped. A member whose value does not fit the field (a string for an int, a fraction or an
/// out-of-range number for an integer or an enum, an object for a list) is skipped and the field keeps its value;
/// numbers in strings ("5"), strings for booleans ("true") and 0/1 for booleans are accepted. A nested
/// object that the constructor already created is filled in place. Elements that do not fit their list
/// are dropped. <see cref="ISerializationCallbackReceiver.OnAfterDeserialize"/> runs once an object's
/// fields are set. Malformed JSON, or a top-level value of the wrong kind, throws
/// <see cref="JsonParseException"/>.</para>
/// <para>Field lists are worked out once per type and cached; the class is safe to use from several
/// threads.</para>
/// </remarks>
public static class JsonFields
{
    /// <summary>Deepest nesting of objects and lists written or read.</summary>
    public const int MaxDepth = 64;

    private const int MaxKeptBufferBytes = 64 * 1024;

    // Room for a record of a few dozen entries from the start, so that a record growing by an entry per
    // level does not make the buffer anew in play.
    private const int FirstBufferBytes = 8 * 1024;

    // One buffer and writer per thread, kept between calls: records are written again and again (the
    // progress record at every level's end), and a new buffer would grow from nothing each time.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _spareBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _spareWriter;

    /// <summary>Writes the object's serializable fields as compact JSON; null gives "null".</summary>
    /// <exception cref="ArgumentException">The type cannot be serialized (e.g. a delegate or interface).</exception>
    /// <exception cref="InvalidOperationException">The object graph is deeper than <see cref="MaxDepth"/> (a reference cycle).</exception>
    public static string ToJson(object? value) =>
        value is null ? "null" : Write(value, 0, static (json, _) => Encoding.UTF8.GetString(json));

    /// <summary>
    /// Writes the object's JSON as <see cref="ToJson"/> does and hands its UTF-8 text to <paramref name="use"/>
    /// with <paramref name="state"/>, without making a string: for text that goes on as bytes (a store's
    /// record, a file). The span is the writer's own buffer, valid only during the call.
    /// </summary>
    /// <exception cref="ArgumentException">The type cannot be serialized (e.g. a delegate or interface).</exception>
    /// <exception cref="InvalidOperationException">The object graph is deeper than <see cref="MaxDepth"/> (a reference cycle).</exception>
    public static void WriteJsonUtf8<TState>(object? value, TState state, ReadOnlySpanAction<byte, TState> use)
    {
        ArgumentNullException.ThrowIfNull(use);
        if (value is null)
        {
            use("null"u8, state);
            return;
        }

        Write(value, (state, use), static (json, pair) =>
        {
            pair.use(json, pair.state);
            return 0;
        });
    }

    private static TResult Write<TState, TResult>(object value, TState state, Utf8Reader<TState, TResult> read)
    {
        var codec = FieldCodecs.ForTopLevel(value.GetType());
        // Taken while in use: a callback that writes JSON of its own meanwhile gets a pair of its own.
        var buffer = _spareBuffer ?? new ArrayBufferWriter<byte>(FirstBufferBytes);
        var writer = _spareWriter ?? new Utf8JsonWriter(buffer, Json.WriterOptions);
        (_spareBuffer, _spareWriter) = (null, null);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            codec.Write(writer, value, 0);
            writer.Flush();
            return read(buffer.WrittenSpan, state);
        }
        finally
        {
            if (buffer.Capacity <= MaxKeptBufferBytes) (_spareBuffer, _spareWriter) = (buffer, writer);
        }
    }

    /// <summary>Reads a new <typeparamref name="T"/>; null, empty or white-space text and "null" give the default.</summary>
    /// <exception cref="JsonParseException">Malformed JSON, or not a JSON object for a class.</exception>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <summary>Reads a new object of <paramref name="type"/>; null, empty or white-space text and "null" give null.</summary>
    /// <exception cref="JsonParseException">Malformed JSON, or not a JSON object for a class.</exception>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var codec = FieldCodecs.ForTopLevel(type);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        return Utf8Json.Read(json, MaxDepth + 1, (ref Utf8JsonReader reader) => ReadTopLevel(ref reader, codec, type, null));
    }

    /// <summary>Sets the fields of an existing object from the text; members missing from it keep their values.</summary>
    /// <exception cref="JsonParseException">Malformed JSON, or not a JSON object.</exception>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            throw new ArgumentException("FromJsonOverwrite needs a class instance; a struct would be filled as a copy.", nameof(target));
        }

        var codec = FieldCodecs.ForTopLevel(target.GetType());
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }

        Utf8Json.Read(json, MaxDepth + 1, (ref Utf8JsonReader reader) => ReadTopLevel(ref reader, codec, target.GetType(), target));
    }

    private delegate TResult Utf8Reader<in TState, out TResult>(ReadOnlySpan<byte> json, TState state);

    private static object? ReadTopLevel(ref Utf8JsonReader reader, FieldCodec codec, Type type, object? existing)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return existing;
        }

        var start = reader.TokenStartIndex;
        if (!codec.TryRead(ref reader, existing, 0, out var value))
        {
            throw new JsonShapeException("the JSON value does not fit " + type.Name, start);
        }

        return value;
    }
}
