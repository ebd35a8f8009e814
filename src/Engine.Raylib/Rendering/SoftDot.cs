using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Raylib.Rendering;

/// <summary>The picture of a particle: white in the middle fading to clear at the rim; the particle's colour tints it.</summary>
internal static class SoftDot
{
    private const int Pixels = 32;

    // The share of the dot's radius that is fully opaque before it fades out to the rim.
    private const float Core = 0.25f;

    public static EngineTexture Texture { get; } = Make();

    private static EngineTexture Make()
    {
        var pixels = new Color[Pixels * Pixels];
        const float radius = Pixels / 2f;
        for (var y = 0; y < Pixels; y++)
            for (var x = 0; x < Pixels; x++)
            {
                var distance = MathF.Sqrt(Square(x + 0.5f - radius) + Square(y + 0.5f - radius));
                var fade = Math.Clamp((distance - radius * Core) / (radius * (1f - Core)), 0f, 1f);
                pixels[y * Pixels + x] = Color.White.WithAlpha(1f - fade);
            }
        return EngineTexture.FromPixels(Pixels, Pixels, pixels);
    }

    private static float Square(float v) => v * v;
}
