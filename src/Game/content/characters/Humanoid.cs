using Engine.Animation;
using Engine.IK;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content.Characters;

/// <summary>
/// A person built for the court: the object tree, the bones the game reaches for, the body parts the
/// balls aim at, the limb chains the dodge bends and the clothing a colour set replaces.
/// </summary>
public sealed class Humanoid
{
    /// <summary>The character's top object: it carries the mover and the tag ("Player" or "Opponent").</summary>
    public required GameObject Root { get; init; }

    /// <summary>
    /// The character's animator. A player's sits on a child of <see cref="Root"/> (its animation events
    /// reach the behaviours there); an opponent's sits on <see cref="Root"/> itself.
    /// </summary>
    public required Animator Animator { get; init; }

    public required Transform Hips { get; init; }

    public required Transform Chest { get; init; }

    public required Transform Head { get; init; }

    /// <summary>Where a held ball sits: the palm of the throwing (right) hand.</summary>
    public required Transform BallHand { get; init; }

    /// <summary>A point at chest height that a camera can look at; an opponent's is <see cref="Root"/>'s child at index 4.</summary>
    public required Transform LookTarget { get; init; }

    /// <summary>A point over the head, for what shows above a person (a dizzy spell, a marker).</summary>
    public required Transform Overhead { get; init; }

    /// <summary>A point on the ground between the feet, for what lies under a person.</summary>
    public required Transform GroundPoint { get; init; }

    /// <summary>The kinematic rigid bodies of every bone (layer "BodyPart" for the player), which the ragdoll frees.</summary>
    public required IReadOnlyList<Rigidbody> BodyParts { get; init; }

    public required Ragdoll Ragdoll { get; init; }

    /// <summary>
    /// Both arms, both feet, the head and the hips, each with its target. A chain's own transform is the
    /// limb's end, where its dodge marker goes; its target starts as a child of it at zero. Built disabled:
    /// the dodge switches them on.
    /// </summary>
    public required IReadOnlyList<IKLimb> Limbs { get; init; }

    public required IReadOnlyList<MeshRenderer> Shoes { get; init; }

    public required IReadOnlyList<MeshRenderer> Shorts { get; init; }

    public required IReadOnlyList<MeshRenderer> Shirt { get; init; }

    /// <summary>What a colour set recolours on the head: the player's hair; an opponent's headband in the team colour.</summary>
    public required IReadOnlyList<MeshRenderer> Hair { get; init; }
}
