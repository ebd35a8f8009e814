namespace Engine.Maths;

/// <summary>
/// The one source of every random choice of the game and the engine (targets, rewards, scatter,
/// particles). The app seeds it once; with the same seed, frame times and input a run repeats exactly.
/// Nothing else may draw from <see cref="Random.Shared"/>.
/// </summary>
public static class GameRandom
{
    /// <summary>The seed of the current sequence.</summary>
    public static int CurrentSeed { get; private set; } = Environment.TickCount;

    // Seeded from the value above (initialised first), so that the seed it reports is the one it runs on.
    private static Random _source = new(CurrentSeed);

    /// <summary>The underlying generator, for APIs that take a <see cref="Random"/>.</summary>
    public static Random Source => _source;

    /// <summary>Starts the sequence over from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _source = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _source.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (max - min) * _source.NextSingle();

    /// <summary>A number in 0 … 1.</summary>
    public static float Value => _source.NextSingle();
}
