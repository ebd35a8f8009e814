using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scene;
using Engine.Serialization;

namespace Engine.Templates;

/// <summary>
/// Clones an object tree as if it had been saved and loaded again. Copied: every instance field of a
/// component's own types (not the engine bases), except <c>[NonSerialized]</c> ones and events.
/// References to objects and components inside the tree point at their clones; references outside
/// stay, also inside structs. Arrays, lists, dictionaries and <c>[Serializable]</c> classes are copied
/// deeply, with their save/load callbacks run; anything else is shared, as assets are.
/// </summary>
internal sealed class TreeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldPlans = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]?> StructPlans = new();
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;

    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    // Each copied array, list, dictionary or serializable object is copied once per clone, so that data
    // shared inside the tree stays shared and a cycle of references ends instead of recursing for ever.
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Clone)> _components = [];

    public static T Instantiate<T>(T original, Vec3? position, Quat? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original, nameof(original));
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original)),
        };
        sourceRoot.ThrowIfDestroyed();
        var world = World.RequireCurrent();
        // Checked before anything is cloned, so that a refused parent leaves no half-placed copy behind.
        if (parent is not null && (parent.IsDestroyed || parent.GameObject.IsDestroyed))
            throw new InvalidOperationException($"Cannot instantiate '{sourceRoot.Name}' under '{parent.Name}': that object has been destroyed.");
        if (parent is not null && parent.GameObject.World != world)
            throw new InvalidOperationException($"Cannot instantiate '{sourceRoot.Name}' under '{parent.Name}': that object belongs to another world.");

        var cloner = new TreeCloner();
        GameObject root;
        try
        {
            root = cloner.CloneTree(sourceRoot, world, null);
            root.Name = sourceRoot.Name + "(Clone)";
            cloner.CopyFields();
        }
        catch
        {
            // A copy that could not be finished is taken away whole; it never woke, so nothing hears of it.
            if (cloner._map.TryGetValue(sourceRoot, out var unfinished)) world.DestroyNow(unfinished);
            throw;
        }

        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        else if (sourceRoot.Transform.Parent is not null) PlaceAtWorldPose(root.Transform, sourceRoot.Transform);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        // Everything is in place before the first Awake, exactly as for a loaded scene.
        if (sourceRoot.ActiveSelf) root.SetActive(true);
        return (T)cloner._map[original];
    }

    /// <summary>A clone of a nested object lands at the root where the original stands, not at its parent-relative values.</summary>
    private static void PlaceAtWorldPose(Transform clone, Transform original)
    {
        clone.Position = original.Position;
        clone.Rotation = original.Rotation;
        clone.LocalScale = original.LossyScale;
    }

    private GameObject CloneTree(GameObject source, World world, Transform? parent)
    {
        var clone = GameObject.CreateInactive(source.Name, world);
        _map[source] = clone;
        if (parent is not null) clone.Transform.SetParent(parent, worldPositionStays: false);
        _map[source.Transform] = clone.Transform;
        clone.Tag = source.Tag;
        clone.Layer = source.Layer;
        var t = clone.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var copy = clone.AddComponent(component.GetType());
            if (component is Behaviour sb && copy is Behaviour cb) cb.Enabled = sb.Enabled;
            _map[component] = copy;
            _components.Add((component, copy));
        }

        foreach (var child in source.Transform.Children)
        {
            var childClone = CloneTree(child.GameObject, world, t);
            if (child.GameObject.ActiveSelf) childClone.SetActive(true);
        }
        return clone;
    }

    private void CopyFields()
    {
        foreach (var (source, clone) in _components)
        {
            (source as ISerializationCallbackReceiver)?.OnBeforeSerialize();
            foreach (var field in PlanFor(source.GetType()))
                field.SetValue(clone, CopyValue(field.GetValue(source)));
            (clone as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        }
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return _map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return StructPlanFor(type) is { } structFields ? CopyStruct(value, type, structFields) : value;
        if (_copies.TryGetValue(value, out var copied)) return copied;
        if (value is Array array) return CopyArray(array);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return CopyDictionary((IDictionary)value, type);
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Assembly != CoreLibrary) return CopySerializable(value, type);
        return value;
    }

    private Array CopyArray(Array source)
    {
        var copy = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        _copies[source] = copy;
        for (var i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i)), i);
        return copy;
    }

    private IList CopyList(IList source, Type type)
    {
        var copy = (IList)Activator.CreateInstance(type, source.Count)!;
        _copies[source] = copy;
        foreach (var item in source) copy.Add(CopyValue(item));
        return copy;
    }

    private IDictionary CopyDictionary(IDictionary source, Type type)
    {
        var copy = (IDictionary)Activator.CreateInstance(type)!;
        _copies[source] = copy;
        foreach (DictionaryEntry entry in source) copy[CopyValue(entry.Key)!] = CopyValue(entry.Value);
        return copy;
    }

    private object CopySerializable(object source, Type type)
    {
        (source as ISerializationCallbackReceiver)?.OnBeforeSerialize();
        object copy;
        try
        {
            copy = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be cloned.", e);
        }
        _copies[source] = copy;
        foreach (var field in PlanFor(type)) field.SetValue(copy, CopyValue(field.GetValue(source)));
        (copy as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        return copy;
    }

    /// <summary>A struct is copied whole, with the references it holds (a bone's transform, say) remapped like any other.</summary>
    private object CopyStruct(object source, Type type, FieldInfo[] fields)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in fields) field.SetValue(copy, CopyValue(field.GetValue(source)));
        return copy;
    }

    /// <summary>
    /// A struct's fields when it holds anything a clone may need to remap or copy; null for plain values
    /// (vectors, colours), which are copied as they are. Worked out once per type, as cloning is done in play.
    /// </summary>
    private static FieldInfo[]? StructPlanFor(Type type) => StructPlans.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return null;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return fields.Any(f => f.FieldType.IsValueType ? StructPlanFor(f.FieldType) is not null : f.FieldType != typeof(string)) ? fields : null;
    });

    /// <summary>The fields to copy, from the outermost own base type down, stopping at engine and runtime types.</summary>
    private static FieldInfo[] PlanFor(Type type) => FieldPlans.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && !IsBoundary(c); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly)
            .ToArray();
    });

    private static bool IsBoundary(Type type) =>
        type == typeof(Behaviour) || type == typeof(Component) || type == typeof(EngineObject) || type == typeof(object) || type.Assembly == CoreLibrary;
}
