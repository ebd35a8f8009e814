using Npgsql;
using static Backend.Server.Storage.PostgresValue;

namespace Backend.Server.Storage;

public sealed partial class PostgresGameStore
{
    // The upsert of the merged entries (step names $4, statuses $5, counts $6, durations $7) for the
    // player row of the CTE "source", at time $3 in game $2. The parser has merged the entries per
    // step name and status, so no row is hit twice by one statement.
    private const string UpsertProgress = """
        added AS (
            INSERT INTO progress (player_id, step_name, status, game_id, step_count, step_duration, updated_at)
            SELECT source.id, e.step_name, e.status, $2, e.step_count, e.step_duration, $3
            FROM source CROSS JOIN unnest($4, $5, $6, $7) AS e (step_name, status, step_count, step_duration)
            ON CONFLICT (player_id, step_name, status) DO UPDATE SET
                step_count = progress.step_count + excluded.step_count,
                step_duration = progress.step_duration + excluded.step_duration,
                updated_at = excluded.updated_at)
        """;

    // One round trip: the player check and the upsert.
    private const string AddProgressSql = $"""
        WITH source AS (SELECT id FROM players WHERE id = $1 AND game_id = $2),
        {UpsertProgress}
        SELECT EXISTS (SELECT 1 FROM source), true
        """;

    // One round trip, atomic as one statement: the record id $8 is remembered (or, when remembered
    // before $9, remembered anew), and only then are the entries added. A second server given the
    // same id at once waits on its row and adds nothing. The player's other ids older than $9 go.
    private const string AddProgressOnceSql = $"""
        WITH player AS (SELECT id FROM players WHERE id = $1 AND game_id = $2),
        forgotten AS (DELETE FROM progress_record_ids WHERE player_id = $1 AND received_at < $9 AND record_id <> $8),
        source AS (
            INSERT INTO progress_record_ids (player_id, record_id, received_at) SELECT id, $8, $3 FROM player
            ON CONFLICT (player_id, record_id) DO UPDATE SET received_at = excluded.received_at
                WHERE progress_record_ids.received_at < $9
            RETURNING player_id AS id),
        {UpsertProgress}
        SELECT EXISTS (SELECT 1 FROM player), EXISTS (SELECT 1 FROM source)
        """;

    public async Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default) =>
        (await AddProgressAsync(AddProgressSql, gameId, playerId, entries, [], cancellationToken).ConfigureAwait(false)).Known;

    public async Task<ProgressDelivery> AddProgressOnceAsync(int gameId, long playerId, string recordId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordId);
        var forgetBefore = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)ProgressRecordIds.Retention.TotalMilliseconds;
        var (known, added) = await AddProgressAsync(AddProgressOnceSql, gameId, playerId, entries,
            [Text(recordId), Long(forgetBefore)], cancellationToken).ConfigureAwait(false);
        return !known ? ProgressDelivery.UnknownPlayer : added ? ProgressDelivery.Added : ProgressDelivery.AlreadyAdded;
    }

    private async Task<(bool Known, bool Added)> AddProgressAsync(string sql, int gameId, long playerId, IReadOnlyList<ProgressEntry> entries,
        NpgsqlParameter[] more, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // Merged again here, since a caller other than the parser may repeat a step; sorted, so that
        // two posts for one player lock its rows in the same order.
        var merged = entries
            .GroupBy(e => (e.StepName, e.Status))
            .Select(g => new ProgressEntry(g.Key.StepName, g.Sum(e => e.StepCount), g.Sum(e => e.StepDuration), g.Key.Status))
            .OrderBy(e => e.StepName, StringComparer.Ordinal).ThenBy(e => e.Status)
            .ToArray();
        cancellationToken.ThrowIfCancellationRequested();
        return await _batcher.RunAsync(playerId, sql,
            [
                Long(playerId), Int(gameId), Long(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
                Texts([.. merged.Select(e => e.StepName)]), Ints([.. merged.Select(e => e.Status)]),
                Longs([.. merged.Select(e => e.StepCount)]), Longs([.. merged.Select(e => e.StepDuration)]),
                .. more,
            ],
            reader => (reader.GetBoolean(0), reader.GetBoolean(1))).ConfigureAwait(false);
    }

    public async Task<bool> AddSessionAsync(int gameId, long playerId, SessionRecord session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return await ExecuteAsync($"""
            INSERT INTO sessions (player_id, game_id, duration, rewarded_watched, interstitial_watched, banner_watched,
                impression_data, extra, received_at)
            SELECT $1, $2, $3, $4, $5, $6, $7, $8, $9 {WherePlayerOfGame}
            """, cancellationToken,
            Long(playerId), Int(gameId), Int(session.Duration), Int(session.RewardedWatched), Int(session.InterstitialWatched),
            Int(session.BannerWatched), Text(session.ImpressionDataJson), Text(session.ExtraJson), Long(session.ReceivedAt)).ConfigureAwait(false) == 1;
    }

    public async Task<long?> AddPaymentAsync(int gameId, long playerId, PaymentRecord payment, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(payment);
        return (long?)await ScalarAsync($"""
            INSERT INTO payments (player_id, game_id, is_subscription, receipt, price, currency, user_initiated,
                verified, extra, received_at)
            SELECT $1, $2, $3, $4, $5, $6, $7, 0, $8, $9 {WherePlayerOfGame}
            RETURNING id
            """, cancellationToken,
            Long(playerId), Int(gameId), Int(payment.IsSubscription ? 1 : 0), Text(payment.Receipt), Text(payment.Price),
            Text(payment.Currency), Int(payment.UserInitiated ? 1 : 0), Text(payment.ExtraJson), Long(payment.ReceivedAt)).ConfigureAwait(false);
    }

    public Task AddPerformanceAsync(int gameId, PerformanceRecord report, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        return ExecuteAsync("""
            INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, extra, received_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8)
            """, cancellationToken,
            Int(gameId), Text(report.DeviceModel), Text(report.DeviceOs), Int(report.QualitySetting),
            Int(report.InitialFps), Int(report.FinalFps), Text(report.ExtraJson), Long(report.ReceivedAt));
    }
}
