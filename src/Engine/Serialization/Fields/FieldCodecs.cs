/*
 * Maps a type to the codec that writes and reads it, building codecs by reflection on first use.
 * ForTopLevel and Resolve decide whether a type is admitted, Get looks in the cache or builds
 * under a lock, and Build calls Resolve again for element and field types. Codecs under
 * construction wait in Building, which lets types refer to themselves, and reach Cache only when
 * complete. A null codec means the type is not supported.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>Works out, once per type, the codec for its values and the fields it writes and reads.</summary>
internal static class FieldCodecs
{
    /// <summary>
    /// Read without the lock, so an entry must be complete when added. Null is stored too, so an
    /// unsupported type is worked out only once.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldCodec?> Cache = new();
    private static readonly Lock BuildLock = new();
    /// <summary>
    /// Used only while BuildLock is held. It can hold object codecs whose fields are not set yet.
    /// </summary>
    private static readonly Dictionary<Type, FieldCodec?> Building = [];

    /// <summary>
    /// Their namespace is System.Numerics, so IsCustomObjectType turns them down; this set lets
    /// Build treat them as objects with fields.
    /// </summary>
    private static readonly HashSet<Type> NumericsTypes =
        [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    public static FieldCodec ForTopLevel(Type type)
    {
        // Goes round the attribute check in Resolve, for this type only: an unmarked class works
        // at the top level, but a list of it is still refused.
        if (IsCustomObjectType(type))
        {
            return Get(type) ?? throw Unsupported(type);
        }

        return Resolve(type) ?? throw Unsupported(type);
    }

    /// <summary>The codec for a field, list element or array element of this type; null when such fields are left out.</summary>
    public static FieldCodec? Resolve(Type type)
    {
        // With inherit false, a mark on a base class does not count for the derived one.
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
            // Another thread may have built the type while this one waited for the lock.
            if (Cache.TryGetValue(type, out cached))
            {
                return cached;
            }

            // Empty means no object codec further up is waiting for its fields, so whatever this
            // call builds is complete when Build returns. The lock is re-entrant, so nested calls
            // come through here too.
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
                    // Also runs when Build throws, so half-built codecs are dropped and never
                    // reach Cache.
                    Building.Clear();
                }
            }
        }
    }

    private static FieldCodec? Build(Type type)
    {
        // Ends recursion: a Node class with a List<Node> field gets here while Node is being
        // built, and the list takes Node's unfinished codec.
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
            // Rank 1 covers int[] and, through its element type, int[][]; int[,] gets null and is
            // left out.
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
            // Must be recorded before CollectFields, or a type that contains itself would be built
            // without end.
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
        // A type in the global namespace has a null namespace and counts as the program's own. The
        // dot in the prefix keeps a name such as "Systems" from matching.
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

        // The walk went from the derived class up; reversing it puts base fields first, so they
        // win when names repeat.
        chain.Reverse();
        // Turns the numerics fields X, Y, Z and W into the members "x", "y", "z" and "w".
        var lowerNames = NumericsTypes.Contains(type);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var fields = new List<ObjectCodec.Field>();
        foreach (var declaring in chain)
        {
            var declared = declaring.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // GetFields promises no order; sorting by metadata token gives declaration order.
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
                // The codec is tested first so that an unsupported field does not claim its name:
                // with object Tag in the base and int Tag in the derived class, the int is kept.
                if (codec is not null && names.Add(name))
                {
                    fields.Add(new ObjectCodec.Field(name, field, codec));
                }
            }
        }

        return fields;
    }
}
