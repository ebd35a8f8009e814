/*
 * Finds by reflection which frame callbacks a type overrides and caches the answer by type, for
 * Behaviour.CacheTraits to read.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Which per-frame callbacks a behaviour type overrides, worked out once per type.</summary>
internal readonly record struct BehaviourTraits(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate)
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    public static BehaviourTraits For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTraits(
        Overrides(t, "Update"),
        Overrides(t, "FixedUpdate"),
        Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts too: DeclaringType is Behaviour
        // only when no class below it declares the method.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
