namespace Backend.Server.Storage;

/// <summary>An "/updateSession" report: either the three legacy counters or the impression data JSON.</summary>
public sealed record SessionRecord
{
    public required int Duration { get; init; }
    public int? RewardedWatched { get; init; }
    public int? InterstitialWatched { get; init; }
    public int? BannerWatched { get; init; }
    public string? ImpressionDataJson { get; init; }
    public string? ExtraJson { get; init; }
    public required long ReceivedAt { get; init; }
}
