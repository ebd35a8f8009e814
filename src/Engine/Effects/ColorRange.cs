using System.Runtime.CompilerServices;

namespace Engine.Effects;

/// <summary>Two colours: a random pick between them (start colours) or a change from the first to the second over a lifetime.</summary>
public readonly record struct ColorRange(Color From, Color To)
{
    public static implicit operator ColorRange(Color value) => new(value, value);

    // Called for every live particle every frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color Lerp(float t) => Color.LerpUnclamped(From, To, t);

    public Color Pick(Random random) => Lerp(random.NextSingle());
}
