namespace Dodgeball.Bench;

/// <summary>A benchmark cannot measure here (what it measures does not exist yet, or no display); the run exits non-zero with the reason.</summary>
public sealed class BenchmarkUnavailableException(string message) : Exception(message);
