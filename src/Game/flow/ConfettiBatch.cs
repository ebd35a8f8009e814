using Engine.Effects;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Particle effects that play together, <see cref="Delay"/> seconds after the batch before them.
/// Serializable so that a level's clone gets batches naming its own effects.
/// </summary>
[Serializable]
public sealed class ConfettiBatch(ParticleEffect[] confettis, float delay)
{
    public ParticleEffect[] Confettis { get; } = confettis ?? throw new ArgumentNullException(nameof(confettis));

    /// <summary>Seconds of game time waited before the batch plays.</summary>
    public float Delay { get; } = delay;
}
