namespace Backend.Server.Storage;

/// <summary>A player's group in a running A/B test; groups are numbered from 1.</summary>
public sealed record AbAssignment(int AbTestId, int AbTestGroup);
