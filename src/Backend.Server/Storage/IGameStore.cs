namespace Backend.Server.Storage;

/// <summary>
/// Everything the server keeps, behind one seam: the SQLite implementation is the default, and a
/// PostgreSQL one can follow for deployments that outgrow one machine. Operations that concern a
/// player take the game id too and return false (or null) when the player does not belong to that
/// game. A failure that may pass (busy, locked) is thrown as <see cref="StoreUnavailableException"/>.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>The stored secret of a game, or null for an unknown game.</summary>
    Task<StoredSecret?> FindGameSecretAsync(int gameId, CancellationToken cancellationToken = default);

    /// <summary>Finds or creates the player of (game, device), records the device snapshot, and gathers the handshake reply; null for an unknown game.</summary>
    Task<HandshakeResult?> HandshakeAsync(HandshakeRecord record, CancellationToken cancellationToken = default);

    /// <summary>Adds the entries to the player's aggregated progress (count and duration summed per step name and status).</summary>
    Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default);

    /// <summary>
    /// As <see cref="AddProgressAsync"/>, at most once per <paramref name="recordId"/> of the player: in one
    /// transaction, a record id the player sent within <see cref="ProgressRecordIds.Retention"/> adds
    /// nothing, any other adds the entries and is remembered; ids older than the retention are forgotten.
    /// </summary>
    Task<ProgressDelivery> AddProgressOnceAsync(int gameId, long playerId, string recordId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default);

    Task<bool> AddSessionAsync(int gameId, long playerId, SessionRecord session, CancellationToken cancellationToken = default);

    /// <summary>Keeps the payment, unverified; returns its id, or null for an unknown player.</summary>
    Task<long?> AddPaymentAsync(int gameId, long playerId, PaymentRecord payment, CancellationToken cancellationToken = default);

    Task AddPerformanceAsync(int gameId, PerformanceRecord report, CancellationToken cancellationToken = default);

    Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken, long receivedAt, CancellationToken cancellationToken = default);

    Task<bool> SetAbTestAttributesAsync(int gameId, long playerId, int abTestId, int abTestGroup, long receivedAt, CancellationToken cancellationToken = default);

    Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long receivedAt, CancellationToken cancellationToken = default);

    /// <summary>Adds a game; false when a game with that id exists already.</summary>
    Task<bool> AddGameAsync(int gameId, StoredSecret secret, string gameSettingsJson, string remoteSettingsJson, CancellationToken cancellationToken = default);

    Task<bool> SetGameSecretAsync(int gameId, StoredSecret secret, CancellationToken cancellationToken = default);

    Task<bool> SetGameSettingsAsync(int gameId, string gameSettingsJson, CancellationToken cancellationToken = default);

    Task<bool> SetRemoteSettingsAsync(int gameId, string remoteSettingsJson, CancellationToken cancellationToken = default);

    /// <summary>Sets the quality level handed to a device model; game id 0 applies to every game without its own value.</summary>
    Task SetQualitySettingAsync(int gameId, string deviceModel, int qualitySetting, CancellationToken cancellationToken = default);

    /// <summary>Defines or changes an A/B test of a game; false for an unknown game.</summary>
    Task<bool> SetAbTestAsync(int gameId, int abTestId, int groupCount, bool running, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<GameSummary>> ListGamesAsync(CancellationToken cancellationToken = default);

    /// <summary>Totals per step name and status over all players of a game.</summary>
    Task<IReadOnlyList<StepTotals>> GetStepTotalsAsync(int gameId, CancellationToken cancellationToken = default);

    /// <summary>One player's aggregated progress, ordered by step name and status.</summary>
    Task<IReadOnlyList<ProgressEntry>> GetPlayerProgressAsync(long playerId, CancellationToken cancellationToken = default);
}
