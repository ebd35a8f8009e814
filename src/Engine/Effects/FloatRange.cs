namespace Engine.Effects;

/// <summary>Two numbers: a random pick between them (start values) or a change from the first to the second over a lifetime.</summary>
public readonly record struct FloatRange(float From, float To)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => From + (To - From) * t;

    public float Pick(Random random) => Lerp(random.NextSingle());
}
