namespace Backend.Server.Storage;

/// <summary>One aggregated progress record: how often a step ended with a status and how long it took in all (seconds).</summary>
public sealed record ProgressEntry(string StepName, long StepCount, long StepDuration, int Status);
