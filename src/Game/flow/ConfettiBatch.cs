using Engine.Effects;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Particle effects that play together, <see cref="Delay"/> seconds after the batch before them.
/// Serializable so that a level's clone gets batches naming its own effects.
/// </summary>
[Serializable]
public sealed class ConfettiBatch
{
    /// <summary>An empty batch, as a clone starts before its fields are copied.</summary>
    public ConfettiBatch() : this([], 0f)
    {
    }

    public ConfettiBatch(ParticleEffect[] confettis, float delay)
    {
        Confettis = confettis ?? throw new ArgumentNullException(nameof(confettis));
        Delay = delay;
    }

    // Settable because a level's clone copies only fields that can be written.
    public ParticleEffect[] Confettis { get; set; }

    /// <summary>Seconds of game time waited before the batch plays.</summary>
    public float Delay { get; set; }
}
