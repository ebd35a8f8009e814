namespace Backend.Server.Storage;

/// <summary>The "/initialize" payload as stored on the player; absent optional fields are null.</summary>
public sealed record HandshakeRecord
{
    public required int GameId { get; init; }
    public required string DeviceId { get; init; }
    public int? Platform { get; init; }
    public int? Environment { get; init; }
    public int? UserAge { get; init; }
    public string? Lang { get; init; }
    public string? DeviceModel { get; init; }
    public string? DeviceOs { get; init; }
    public string? ClientVersion { get; init; }
    public string? AdvertiserId { get; init; }
    public string? RefSource { get; init; }
    public string? AdjustId { get; init; }

    /// <summary>Fields the protocol does not name, as a JSON object text, or null when there were none.</summary>
    public string? ExtraJson { get; init; }

    /// <summary>Unix milliseconds.</summary>
    public required long ReceivedAt { get; init; }
}
