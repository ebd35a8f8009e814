/*
 * Plays ThrowingWorld's script twice from seed 7 and once from seed 8; equal seeds must print
 * equal states and the other seed a different one, which shows that the state depends on the seed.
 */
using Engine.Maths;

namespace Engine.Tests.Input;

public sealed class ReproducibilityTests
{
    private static string Run(int seed)
    {
        GameRandom.Seed(seed);
        using var world = new ThrowingWorld();
        world.PlayScript();
        return world.State();
    }

    [Fact]
    public void Two_worlds_with_the_same_seed_and_input_end_in_the_same_state()
    {
        var first = Run(seed: 7);

        Assert.Contains("ball3", first, StringComparison.Ordinal);
        Assert.Contains("particle", first, StringComparison.Ordinal);
        Assert.Equal(first, Run(seed: 7));
        Assert.NotEqual(first, Run(seed: 8));
    }
}
