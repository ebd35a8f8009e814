using System.Collections;
using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Gives the physics library's growing collections their room when they are made, so that play does
/// not grow them. The library files its contacts in a table split into shards, one small dictionary
/// each, opened empty; which shard a pair goes to depends on its shapes' ids and on the process's hash
/// seed, so a shard meets a few more pairs than ever before now and then, and grows, long after the
/// game has settled. A new library body's contact set, connection list and shape list start empty
/// too, and grow the first time the body touches something in a role it has not had before (a pooled
/// body that served as an animated bone, touching nothing, taken for a ball). The library has no
/// setting for either and no public way to size them, so their members are reached by reflection:
/// the world's shards once, each body's sets once when the body is made. Should a library version
/// lack a member, that collection is left as the library makes it and only grows as before.
/// </summary>
internal static class LibraryRoom
{
    // Some ten times the most contacts a shard has been seen to hold on a court of five falling ragdolls.
    private const int ContactsPerShard = 64;
    // A ball among fallen bones, a bone among its neighbours and the floor.
    private const int ContactsPerBody = 8;
    private const int ShapesPerBody = 4;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? ArbitersField = typeof(JitterWorld).GetField("arbiters", Members);
    private static readonly FieldInfo? ShardsField = ArbitersField?.FieldType.GetField("dictionaries", Members);
    private static readonly FieldInfo? ContactsField = typeof(JitterBody).GetField("InternalContacts", Members);
    private static readonly FieldInfo? ConnectionsField = typeof(JitterBody).GetField("InternalConnections", Members);
    private static readonly FieldInfo? ShapesField = typeof(JitterBody).GetField("InternalShapes", Members);

    /// <summary>Opens each shard of <paramref name="world"/>'s contact table for <see cref="ContactsPerShard"/> contacts.</summary>
    public static void Open(JitterWorld world)
    {
        if (ArbitersField?.GetValue(world) is not { } arbiters || ShardsField?.GetValue(arbiters) is not IEnumerable shards) return;
        foreach (var shard in shards)
            if (shard is Dictionary<ArbiterKey, Arbiter> dictionary) dictionary.EnsureCapacity(ContactsPerShard);
    }

    /// <summary>Opens a new library body's contact set, connection list and shape list.</summary>
    public static void Open(JitterBody body)
    {
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
        Widen(ConnectionsField?.GetValue(body) as List<JitterBody>, ContactsPerBody);
        Widen(ShapesField?.GetValue(body) as List<RigidBodyShape>, ShapesPerBody);
    }

    private static void Widen<T>(List<T>? list, int capacity)
    {
        if (list is not null && list.Capacity < capacity) list.Capacity = capacity;
    }
}
