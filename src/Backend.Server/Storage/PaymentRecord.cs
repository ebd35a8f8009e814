namespace Backend.Server.Storage;

/// <summary>A "/payment" report. The receipt is kept as sent and is never verified here.</summary>
public sealed record PaymentRecord
{
    public required bool IsSubscription { get; init; }
    public required string Receipt { get; init; }

    /// <summary>The price as sent (invariant decimal text), or null.</summary>
    public string? Price { get; init; }
    public string? Currency { get; init; }
    public required bool UserInitiated { get; init; }
    public string? ExtraJson { get; init; }
    public required long ReceivedAt { get; init; }
}
