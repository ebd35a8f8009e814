using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A character's rigid bodies handled as one: kinematic, they follow the animated bones; switched to
/// dynamic, the body falls as a ragdoll held together by its <see cref="CharacterJoint"/>s.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>Every rigid body on this object and below it, inactive ones included.</summary>
    public Rigidbody[] Bodies => GetComponentsInChildren<Rigidbody>(includeInactive: true);

    /// <summary>True while every body follows its transform; setting it switches them all.</summary>
    public bool IsKinematic
    {
        get => Array.TrueForAll(Bodies, static b => b.IsKinematic);
        set
        {
            foreach (var body in Bodies) body.IsKinematic = value;
        }
    }

    /// <summary>Adds the same force to every body, as <see cref="Rigidbody.AddForce"/> does to one.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        foreach (var body in Bodies) body.AddForce(force, mode);
    }
}
