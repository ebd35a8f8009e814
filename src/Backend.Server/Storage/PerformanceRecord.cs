/*
 * Carries one tuning report to AddPerformanceAsync, which takes the game id beside it and no
 * player id, so the record holds neither.
 */
namespace Backend.Server.Storage;

/// <summary>A "/performance" report of the quality tuner.</summary>
public sealed record PerformanceRecord
{
    public string? DeviceModel { get; init; }
    public string? DeviceOs { get; init; }
    public required int QualitySetting { get; init; }
    public int? InitialFps { get; init; }
    public int? FinalFps { get; init; }
    public string? ExtraJson { get; init; }
    public required long ReceivedAt { get; init; }
}
