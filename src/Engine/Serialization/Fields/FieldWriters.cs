using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Writers made for single fields of numbers, booleans and strings: they read the field as its own type
/// and write it, where reading it through reflection would box every number of a record at every save.
/// The text is the same as the shared writer's for the boxed value.
/// </summary>
internal static class FieldWriters
{
    /// <summary>Writes the field's value of <paramref name="owner"/>.</summary>
    internal delegate void Write(Utf8JsonWriter writer, object owner);

    private static readonly Type[] Parameters = [typeof(Utf8JsonWriter), typeof(object)];

    /// <summary>The writer of the field; null for a field of another type, which goes through its codec.</summary>
    public static Write? For(FieldInfo field)
    {
        var (widen, writeValue) = Type.GetTypeCode(field.FieldType) switch
        {
            TypeCode.Boolean => (null, nameof(WriteBoolean)),
            TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => (OpCodes.Conv_I8, nameof(WriteInteger)),
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 => (OpCodes.Conv_U8, nameof(WriteInteger)),
            TypeCode.UInt64 => (null, nameof(WriteUnsigned)),
            TypeCode.Single => (OpCodes.Conv_R8, nameof(WriteSingle)),
            TypeCode.Double => (null, nameof(WriteDouble)),
            TypeCode.String => (null, nameof(WriteString)),
            _ => ((OpCode?)null, (string?)null),
        };
        if (writeValue is null || field.FieldType.IsEnum) return null;

        var owner = field.DeclaringType!;
        var method = new DynamicMethod("Write_" + owner.Name + "_" + field.Name, null, Parameters, typeof(FieldWriters).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        if (widen is { } conversion) il.Emit(conversion);
        il.Emit(OpCodes.Call, typeof(FieldWriters).GetMethod(writeValue, BindingFlags.Static | BindingFlags.NonPublic)!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Write>();
    }

    private static void WriteBoolean(Utf8JsonWriter writer, bool value) => writer.WriteBooleanValue(value);

    private static void WriteInteger(Utf8JsonWriter writer, long value) => writer.WriteNumberValue(value);

    private static void WriteUnsigned(Utf8JsonWriter writer, ulong value) => writer.WriteNumberValue(value);

    private static void WriteSingle(Utf8JsonWriter writer, double value) => Json.WriteFloating(writer, value, isSingle: true);

    private static void WriteDouble(Utf8JsonWriter writer, double value) => Json.WriteFloating(writer, value, isSingle: false);

    private static void WriteString(Utf8JsonWriter writer, string? value)
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value);
    }
}
