using System.Collections;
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
    // A level's copy fills tables of thousands of entries: one set per thread, cleared after each copy,
    // spares making and growing them again every time. A copy begun while another is under way (from a
    // load callback) takes a set of its own.
    [ThreadStatic] private static TreeCloner? _spare;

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

        var cloner = _spare ?? new TreeCloner();
        _spare = null;
        GameObject root;
        T clone;
        try
        {
            root = cloner.CloneTree(sourceRoot, world, null);
            root.Name = sourceRoot.Name + "(Clone)";
            cloner.CopyFields();
            clone = (T)cloner._map[original];
        }
        catch
        {
            // A copy that could not be finished is taken away whole; it never woke, so nothing hears of it.
            if (cloner._map.TryGetValue(sourceRoot, out var unfinished)) world.DestroyNow(unfinished);
            throw;
        }
        finally
        {
            cloner.Release();
        }

        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        else if (sourceRoot.Transform.Parent is not null) PlaceAtWorldPose(root.Transform, sourceRoot.Transform);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        // Everything is in place before the first Awake, exactly as for a loaded scene.
        if (sourceRoot.ActiveSelf) root.SetActive(true);
        return clone;
    }

    /// <summary>Forgets this copy's objects, keeping the tables' room, and leaves the set for the next copy.</summary>
    private void Release()
    {
        _map.Clear();
        _copies.Clear();
        _components.Clear();
        _spare = this;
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
        var clone = GameObject.CreateInactive(source.Name, world, parent);
        _map[source] = clone;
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
            FieldCopiers.For(source.GetType())(source, clone, this);
            (clone as ISerializationCallbackReceiver)?.OnAfterDeserialize();
        }
    }

    /// <summary>The clone's value for a value of the original: remapped, copied deeply, or the value itself.</summary>
    internal object? CopyValue(object? value)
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
        if (type.IsValueType) return FieldCopiers.StructFields(type) is { } structFields ? CopyStruct(value, type, structFields) : value;
        if (_copies.TryGetValue(value, out var copied)) return copied;
        if (value is Array array) return CopyArray(array);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return CopyDictionary((IDictionary)value, type);
        if (FieldCopiers.IsSerializable(type)) return CopySerializable(value, type);
        return value;
    }

    private Array CopyArray(Array source)
    {
        var elementType = source.GetType().GetElementType()!;
        if (FieldCopiers.IsCopiedAsIs(elementType))
        {
            var same = (Array)source.Clone();
            _copies[source] = same;
            return same;
        }
        var copy = Array.CreateInstance(elementType, source.Length);
        _copies[source] = copy;
        if (copy is object?[] references && source is object?[] originals)
        {
            for (var i = 0; i < originals.Length; i++) references[i] = CopyValue(originals[i]);
        }
        else
        {
            for (var i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i)), i);
        }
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
        FieldCopiers.For(type)(source, copy, this);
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
}
