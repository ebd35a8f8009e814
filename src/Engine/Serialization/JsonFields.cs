using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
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
/// out-of-range number for an integer, an object for a list) is skipped and the field keeps its value;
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

    /// <summary>Writes the object's serializable fields as compact JSON; null gives "null".</summary>
    /// <exception cref="ArgumentException">The type cannot be serialized (e.g. a delegate or interface).</exception>
    /// <exception cref="InvalidOperationException">The object graph is deeper than <see cref="MaxDepth"/> (a reference cycle).</exception>
    public static string ToJson(object? value)
    {
        if (value is null)
        {
            return "null";
        }

        var codec = FieldCodecs.ForTopLevel(value.GetType());
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Json.WriterOptions))
        {
            codec.Write(writer, value, 0);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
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

internal static class FieldCodecs
{
    private static readonly ConcurrentDictionary<Type, FieldCodec?> Cache = new();
    private static readonly Lock BuildLock = new();
    private static readonly Dictionary<Type, FieldCodec?> Building = [];

    private static readonly HashSet<Type> NumericsTypes =
        [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    public static FieldCodec ForTopLevel(Type type)
    {
        if (IsCustomObjectType(type))
        {
            return Get(type) ?? throw Unsupported(type);
        }

        return Resolve(type) ?? throw Unsupported(type);
    }

    /// <summary>The codec for a field, list element or array element of this type; null when such fields are left out.</summary>
    public static FieldCodec? Resolve(Type type)
    {
        if (IsCustomObjectType(type) && !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            return null;
        }

        return Get(type);
    }

    private static ArgumentException Unsupported(Type type) =>
        new("JsonFields cannot serialize the type " + type.FullName + ".", nameof(type));

    private static FieldCodec? Get(Type type)
    {
        if (Cache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        lock (BuildLock)
        {
            if (Cache.TryGetValue(type, out cached))
            {
                return cached;
            }

            var outermost = Building.Count == 0;
            try
            {
                var codec = Build(type);
                if (outermost)
                {
                    foreach (var (builtType, built) in Building)
                    {
                        Cache[builtType] = built;
                    }

                    Cache[type] = codec;
                }

                return codec;
            }
            finally
            {
                if (outermost)
                {
                    Building.Clear();
                }
            }
        }
    }

    private static FieldCodec? Build(Type type)
    {
        if (Building.TryGetValue(type, out var inProgress))
        {
            return inProgress;
        }

        if (type.IsEnum)
        {
            return Remember(type, new EnumCodec(type));
        }

        if (PrimitiveCodec.IsPrimitive(type))
        {
            return Remember(type, new PrimitiveCodec(type));
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var inner = Resolve(underlying);
            return Remember(type, inner is null ? null : new NullableCodec(inner));
        }

        if (type.IsArray)
        {
            var element = type.GetArrayRank() == 1 ? Resolve(type.GetElementType()!) : null;
            return Remember(type, element is null ? null : new ArrayCodec(type.GetElementType()!, element));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = Resolve(type.GetGenericArguments()[0]);
            return Remember(type, element is null ? null : new ListCodec(type, element));
        }

        if (NumericsTypes.Contains(type) || IsCustomObjectType(type))
        {
            var codec = new ObjectCodec(type);
            Building[type] = codec;
            codec.Initialize(CollectFields(type));
            return codec;
        }

        return Remember(type, null);
    }

    private static FieldCodec? Remember(Type type, FieldCodec? codec)
    {
        Building[type] = codec;
        return codec;
    }

    /// <summary>A class or struct of the program (not of the framework) that can be instantiated.</summary>
    private static bool IsCustomObjectType(Type type) =>
        (type.IsClass || type.IsValueType) && !type.IsAbstract && !type.IsInterface && !type.IsPointer
        && !type.IsByRef && !type.IsByRefLike && !type.IsArray && !type.IsPrimitive && !type.IsEnum
        && !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type)
        && !IsFrameworkType(type);

    private static bool IsFrameworkType(Type type)
    {
        var ns = type.Namespace;
        return ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
                                  || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    private static List<ObjectCodec.Field> CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (NumericsTypes.Contains(t) || !IsFrameworkType(t))
            {
                chain.Add(t);
            }
        }

        chain.Reverse();
        var lowerNames = NumericsTypes.Contains(type);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var fields = new List<ObjectCodec.Field>();
        foreach (var declaring in chain)
        {
            var declared = declaring.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
                {
                    continue;
                }

                var codec = Resolve(field.FieldType);
                var name = lowerNames ? field.Name.ToLowerInvariant() : field.Name;
                if (codec is not null && names.Add(name))
                {
                    fields.Add(new ObjectCodec.Field(name, field, codec));
                }
            }
        }

        return fields;
    }
}

internal sealed class ObjectCodec(Type type) : FieldCodec
{
    internal sealed record Field(string Name, FieldInfo Info, FieldCodec Codec)
    {
        public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(Name, Json.WriterOptions.Encoder);
    }

    private readonly bool _isValueType = type.IsValueType;
    private readonly bool _hasCallbacks = typeof(ISerializationCallbackReceiver).IsAssignableFrom(type);
    private readonly Func<object> _create = CreateFactory(type);
    private Field[] _fields = [];
    private Dictionary<string, Field> _byName = [];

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
            field.Codec.Write(writer, field.Info.GetValue(value), depth + 1);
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

        var target = existing ?? _create();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var found = _byName.TryGetValue(reader.GetString()!, out var field);
            reader.Read();
            if (!found)
            {
                reader.Skip();
                continue;
            }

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
        return constructor is null
            ? () => RuntimeHelpers.GetUninitializedObject(type)
            : () => constructor.Invoke(null);
    }
}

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

        return inner.TryRead(ref reader, null, depth, out value);
    }
}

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

/// <summary>bool, char, string, decimal and the integer and floating-point types.</summary>
internal sealed class PrimitiveCodec(Type type) : FieldCodec
{
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private readonly TypeCode _code = Type.GetTypeCode(type);

    public static bool IsPrimitive(Type type) =>
        type == typeof(string) || type == typeof(decimal) || (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));

    public override void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case float number:
                Json.WriteFloating(writer, number, isSingle: true);
                break;
            case double number:
                Json.WriteFloating(writer, number, isSingle: false);
                break;
            case ulong number:
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case char character:
                writer.WriteStringValue(character.ToString());
                break;
            default:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    public override bool TryRead(ref Utf8JsonReader reader, object? existing, int depth, out object? value)
    {
        var token = reader.TokenType;
        if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            return Reject(ref reader, out value);
        }

        if (_code == TypeCode.String)
        {
            value = ReadString(ref reader, out var ok);
            return ok;
        }

        value = _code switch
        {
            TypeCode.Boolean => ReadBoolean(ref reader),
            TypeCode.Char => ReadChar(ref reader),
            TypeCode.Single => ReadFloating(ref reader) is double d ? (float)d : null,
            TypeCode.Double => ReadFloating(ref reader),
            TypeCode.Decimal => ReadDecimal(ref reader),
            TypeCode.UInt64 => ReadUInt64(ref reader),
            _ => ReadInteger(ref reader) is long n ? FitInteger(n) : null,
        };
        return value is not null;
    }

    private static string? ReadString(ref Utf8JsonReader reader, out bool ok)
    {
        ok = true;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number:
                return Encoding.UTF8.GetString(reader.ValueSpan);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            default:
                ok = false;
                return null;
        }
    }

    private static object? ReadBoolean(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => BoxedTrue,
        JsonTokenType.False => BoxedFalse,
        JsonTokenType.Number => reader.TryGetDouble(out var d) ? d != 0 ? BoxedTrue : BoxedFalse : null,
        JsonTokenType.String => bool.TryParse(reader.GetString(), out var b) ? b ? BoxedTrue : BoxedFalse
            : long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n != 0 ? BoxedTrue : BoxedFalse
            : null,
        _ => null,
    };

    private static object? ReadChar(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: 1 } text)
        {
            return text[0];
        }

        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var code) && code is >= char.MinValue and <= char.MaxValue)
        {
            return (char)code;
        }

        return null;
    }

    private static object? ReadFloating(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return Json.ReadDouble(ref reader);
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            return text switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
            };
        }

        return null;
    }

    private static object? ReadDecimal(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var d))
        {
            return d;
        }

        if (reader.TokenType == JsonTokenType.String
            && decimal.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
        {
            return d;
        }

        return null;
    }

    private static object? ReadUInt64(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out var n))
        {
            return n;
        }

        if (reader.TokenType == JsonTokenType.String
            && ulong.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }

        return null;
    }

    private static long? ReadInteger(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt64(out var n))
            {
                return n;
            }

            // 5.0 and 5e0 are whole numbers too; 5.5 and values beyond 64 bits do not fit.
            var d = Json.ReadDouble(ref reader);
            return d == Math.Floor(d) && d is >= long.MinValue and < 9.2233720368547758E18 ? (long)d : null;
        }

        if (reader.TokenType == JsonTokenType.String
            && long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        return null;
    }

    private object? FitInteger(long n) => _code switch
    {
        TypeCode.Int64 => n,
        TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue ? (int)n : null,
        TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue ? (short)n : null,
        TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)n : null,
        TypeCode.UInt32 => n is >= 0 and <= uint.MaxValue ? (uint)n : null,
        TypeCode.UInt16 => n is >= 0 and <= ushort.MaxValue ? (ushort)n : null,
        TypeCode.Byte => n is >= 0 and <= byte.MaxValue ? (byte)n : null,
        _ => null,
    };
}
