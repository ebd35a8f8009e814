namespace Engine.Effects;

/// <summary>
/// One live particle as the renderer sees it. <see cref="Position"/> and <see cref="Velocity"/> are
/// in the effect's simulation space (see <see cref="ParticleEffect.ParticleToWorld"/>); size and
/// colour already include their change over the particle's life.
/// </summary>
public struct Particle
{
    public Vec3 Position { get; internal set; }

    public Vec3 Velocity { get; internal set; }

    public float Size { get; internal set; }

    public Color Color { get; internal set; }

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age { get; internal set; }

    public float Lifetime { get; internal set; }

    /// <summary>The turn in degrees of a flake about the line of sight; dots ignore it.</summary>
    public float Rotation { get; internal set; }

    /// <summary>How face-on a tumbling flake is, −1 … 1 (its back at −1, edge-on at 0); dots ignore it.</summary>
    public float Tumble { get; internal set; }

    internal float Spin { get; set; }

    internal float StartSize { get; set; }

    internal Color StartColor { get; set; }
}
