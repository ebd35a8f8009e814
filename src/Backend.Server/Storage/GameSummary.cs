namespace Backend.Server.Storage;

/// <summary>A game as the status page and the admin list show it.</summary>
public sealed record GameSummary(int GameId, long PlayerCount, long SessionCount, long PaymentCount, long CreatedAt);
