namespace Engine.Effects;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle of an effect.
/// Checked when made, so that a bad burst cannot stop the effects of the whole world mid-frame.
/// </summary>
public readonly record struct ParticleBurst
{
    public ParticleBurst(float time, int count)
    {
        Time = time >= 0f && float.IsFinite(time) ? time : throw new ArgumentOutOfRangeException(nameof(time), time, "A burst comes 0 or more seconds into a cycle.");
        Count = count >= 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), count, "A burst emits 0 or more particles.");
    }

    public float Time { get; }

    public int Count { get; }
}
