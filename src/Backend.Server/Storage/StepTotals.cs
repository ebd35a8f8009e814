namespace Backend.Server.Storage;

/// <summary>Totals of one step name and status over the players of a game.</summary>
public sealed record StepTotals(string StepName, int Status, long StepCount, long StepDuration, long PlayerCount);
