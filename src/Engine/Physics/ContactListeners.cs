using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>Whether anything on an object would hear of its contacts: a behaviour whose type overrides a contact callback.</summary>
internal static class ContactListeners
{
    private static readonly ConcurrentDictionary<Type, bool> Listens = new();

    /// <summary>True when a behaviour on <paramref name="go"/>, enabled or not, overrides <c>OnTriggerEnter</c> or <c>OnCollisionEnter</c>.</summary>
    public static bool AnyOn(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour behaviour && ListensFor(behaviour.GetType())) return true;
        return false;
    }

    private static bool ListensFor(Type type) => Listens.GetOrAdd(type, static t =>
        Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnCollisionEnter", typeof(Collision)));

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [parameter]);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
