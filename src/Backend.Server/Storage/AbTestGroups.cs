namespace Backend.Server.Storage;

/// <summary>Spreads players over the groups of a test: a fixed hash of (player, test), so groups are even and stable.</summary>
public static class AbTestGroups
{
    /// <summary>The group, 1 … <paramref name="groupCount"/>, of a player in a test.</summary>
    public static int GroupFor(long playerId, int abTestId, int groupCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(groupCount, 1);
        // SplitMix64 finalizer over the pair.
        var x = unchecked((ulong)playerId * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)abTestId * 0xBF58476D1CE4E5B9UL);
        x ^= x >> 30;
        x = unchecked(x * 0xBF58476D1CE4E5B9UL);
        x ^= x >> 27;
        x = unchecked(x * 0x94D049BB133111EBUL);
        x ^= x >> 31;
        return (int)(x % (ulong)groupCount) + 1;
    }
}
