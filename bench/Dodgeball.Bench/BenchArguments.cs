namespace Dodgeball.Bench;

/// <summary>What follows the benchmark's name on the command line (a level's name for the level benchmarks).</summary>
public static class BenchArguments
{
    public static IReadOnlyList<string> Rest { get; set; } = [];
}
