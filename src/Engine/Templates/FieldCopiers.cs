using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Engine.Scene;

namespace Engine.Templates;

/// <summary>
/// What a clone copies of each type, worked out once per type, as cloning is done in play: the saved
/// fields, and a method made for the type that copies them from an original to its clone. Fields
/// whose every value is copied as it is (numbers, vectors, strings, shared assets) are assigned
/// directly, without boxing; the rest go through <see cref="TreeCloner"/> to be remapped or copied deeply.
/// </summary>
internal static class FieldCopiers
{
    /// <summary>Copies the saved fields of an original (first) to its clone (second) of the same type.</summary>
    internal delegate void Copy(object source, object clone, TreeCloner cloner);

    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, Copy> Copiers = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]?> StructPlans = new();
    private static readonly ConcurrentDictionary<Type, bool> AsIs = new();
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;
    private static readonly MethodInfo CopyValue = typeof(TreeCloner).GetMethod(nameof(TreeCloner.CopyValue), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The copier of a component or serializable class.</summary>
    public static Copy For(Type type) => Copiers.GetOrAdd(type, static t => Compile(t, SavedFields(t)));

    /// <summary>
    /// A struct's fields when it holds anything a clone may need to remap or copy; null for plain values
    /// (vectors, colours), which are copied as they are.
    /// </summary>
    public static FieldInfo[]? StructFields(Type type) => StructPlans.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return null;
        var fields = t.GetFields(InstanceFields);
        return fields.Any(f => f.FieldType.IsValueType ? StructFields(f.FieldType) is not null : f.FieldType != typeof(string)) ? fields : null;
    });

    /// <summary>
    /// True when cloning gives back every value of the type unchanged: plain structs, pointers, strings, and
    /// sealed classes that are neither scene objects, collections nor serializable (assets, shared by clones).
    /// </summary>
    public static bool IsCopiedAsIs(Type type) => AsIs.GetOrAdd(type, static t =>
        t.IsValueType ? StructFields(t) is null
        : t.IsPointer || t.IsFunctionPointer || t == typeof(string)
          || (t.IsSealed && !t.IsArray && !t.IsGenericType && !typeof(EngineObject).IsAssignableFrom(t) && !IsSerializable(t)));

    public static bool IsSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Assembly != CoreLibrary;

    /// <summary>The fields to copy, from the outermost own base type down, stopping at engine and runtime types.</summary>
    private static List<FieldInfo> SavedFields(Type type)
    {
        var chain = new List<Type>();
        for (var c = type; c is not null && !IsBoundary(c); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        return [.. chain
            .SelectMany(c => c.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly)];
    }

    private static bool IsBoundary(Type type) =>
        type == typeof(Behaviour) || type == typeof(Component) || type == typeof(EngineObject) || type == typeof(object) || type.Assembly == CoreLibrary;

    /// <summary>
    /// Emits <c>clone.f = source.f</c> for each field copied as it is and <c>clone.f = (F)cloner.CopyValue(source.f)</c>
    /// for the others, in the fields' order. The method may read and write private fields of any assembly.
    /// </summary>
    private static Copy Compile(Type type, List<FieldInfo> fields)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(object), typeof(object), typeof(TreeCloner)], typeof(FieldCopiers).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var clone = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, clone);
        foreach (var field in fields)
        {
            var fieldType = field.FieldType;
            il.Emit(OpCodes.Ldloc, clone);
            if (IsCopiedAsIs(fieldType))
            {
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
            }
            else
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
                if (fieldType.IsValueType) il.Emit(OpCodes.Box, fieldType);
                il.Emit(OpCodes.Call, CopyValue);
                il.Emit(fieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, fieldType);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Copy>();
    }
}
