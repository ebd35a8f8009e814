namespace Backend.Server.Status;

/// <summary>One level of the funnel: attempts (all finished tries), wins (status 1), losses (status 0), mean duration in seconds.</summary>
public sealed record LevelStats(int Level, long Attempts, long Wins, long Losses, double MeanDurationSeconds);
