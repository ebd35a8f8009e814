/*
 * Records what game clients report: progress, sessions, payments and performance. Progress is
 * summed into one row per player, step and status, while the other reports are appended as new
 * rows. Reports about a player first pass PlayerBelongsToGame in the same WriteAsync call as their
 * insert, and a mismatch is told through the return value, not an exception. Progress is stamped
 * with the server's clock, the others with the ReceivedAt of their record.
 */
namespace Backend.Server.Storage;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// In the conflict branch "progress" is the stored row and "excluded" the new one: 3 steps
    /// lasting 40 plus an entry of 2 lasting 10 become 5 and 50. Running it again adds again.
    /// </summary>
    private const string AddProgressSql = """
        INSERT INTO progress (player_id, step_name, status, game_id, step_count, step_duration, updated_at)
        VALUES ($player, $step, $status, $game, $count, $duration, $now)
        ON CONFLICT (player_id, step_name, status) DO UPDATE SET
            step_count = progress.step_count + excluded.step_count,
            step_duration = progress.step_duration + excluded.step_duration,
            updated_at = excluded.updated_at
        """;

    /// <summary>
    /// Has no guard against repeats, so the same entries sent twice count twice;
    /// AddProgressOnceAsync is the variant that recognises a repeat. An empty list still returns
    /// true for a known player.
    /// </summary>
    public Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return _database.WriteAsync(session =>
        {
            if (!PlayerBelongsToGame(session, gameId, playerId))
            {
                return false;
            }

            AddProgress(session, gameId, playerId, entries, now);
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Adds the entries unless this player's recordId is already remembered. The order matters:
    /// check the player, forget old ids, claim the new id, then add.
    /// </summary>
    public Task<ProgressDelivery> AddProgressOnceAsync(int gameId, long playerId, string recordId, IReadOnlyList<ProgressEntry> entries, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordId);
        ArgumentNullException.ThrowIfNull(entries);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The oldest time still remembered. With a retention of one hour, for example, a now of
        // 10,000,000 gives 6,400,000.
        var forgetBefore = now - (long)ProgressRecordIds.Retention.TotalMilliseconds;
        return _database.WriteAsync(session =>
        {
            if (!PlayerBelongsToGame(session, gameId, playerId))
            {
                return ProgressDelivery.UnknownPlayer;
            }

            // Runs before the insert, so an id past its retention counts as new again. An id
            // received exactly at the cutoff is kept.
            session.Execute("DELETE FROM progress_record_ids WHERE player_id = $player AND received_at < $before",
                ("$player", playerId), ("$before", forgetBefore));
            // Tests and claims the id in one statement: 0 changed rows means the pair of player
            // and record id was already there. A repeat does not renew received_at, so retention
            // runs from the first arrival.
            if (session.Execute("INSERT INTO progress_record_ids (player_id, record_id, received_at) VALUES ($player, $record, $now) ON CONFLICT DO NOTHING",
                    ("$player", playerId), ("$record", recordId), ("$now", now)) == 0)
            {
                return ProgressDelivery.AlreadyAdded;
            }

            AddProgress(session, gameId, playerId, entries, now);
            return ProgressDelivery.Added;
        }, cancellationToken);
    }

    /// <summary>
    /// Callers must have checked the player already. Two entries with the same step and status in
    /// one list are summed, as the second meets the row left by the first.
    /// </summary>
    private static void AddProgress(SqliteSession session, int gameId, long playerId, IReadOnlyList<ProgressEntry> entries, long now)
    {
        foreach (var entry in entries)
        {
            session.Execute(AddProgressSql,
                ("$player", playerId), ("$step", entry.StepName), ("$status", entry.Status), ("$game", gameId),
                ("$count", entry.StepCount), ("$duration", entry.StepDuration), ("$now", now));
        }
    }

    /// <summary>
    /// Appends a row per call, so a session sent twice is stored twice. False means the player is
    /// not in this game.
    /// </summary>
    public Task<bool> AddSessionAsync(int gameId, long playerId, SessionRecord session, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        return _database.WriteAsync(db =>
        {
            if (!PlayerBelongsToGame(db, gameId, playerId))
            {
                return false;
            }

            db.Execute("""
                INSERT INTO sessions (player_id, game_id, duration, rewarded_watched, interstitial_watched, banner_watched,
                    impression_data, extra, received_at)
                VALUES ($player, $game, $duration, $rewarded, $interstitial, $banner, $impressions, $extra, $now)
                """,
                ("$player", playerId), ("$game", gameId), ("$duration", session.Duration),
                ("$rewarded", session.RewardedWatched), ("$interstitial", session.InterstitialWatched),
                ("$banner", session.BannerWatched), ("$impressions", session.ImpressionDataJson),
                ("$extra", session.ExtraJson), ("$now", session.ReceivedAt));
            return true;
        }, cancellationToken);
    }

    /// <summary>
    /// Returns the id of the new payment row, or null when the player is not in this game.
    /// </summary>
    public Task<long?> AddPaymentAsync(int gameId, long playerId, PaymentRecord payment, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(payment);
        return _database.WriteAsync<long?>(db =>
        {
            if (!PlayerBelongsToGame(db, gameId, playerId))
            {
                return null;
            }

            // The verified column starts at 0 whatever the record holds, and the flags are stored
            // as 1 or 0.
            db.Execute("""
                INSERT INTO payments (player_id, game_id, is_subscription, receipt, price, currency, user_initiated,
                    verified, extra, received_at)
                VALUES ($player, $game, $subscription, $receipt, $price, $currency, $userInitiated, 0, $extra, $now)
                """,
                ("$player", playerId), ("$game", gameId), ("$subscription", payment.IsSubscription ? 1 : 0),
                ("$receipt", payment.Receipt), ("$price", payment.Price), ("$currency", payment.Currency),
                ("$userInitiated", payment.UserInitiated ? 1 : 0), ("$extra", payment.ExtraJson),
                ("$now", payment.ReceivedAt));
            // SQLite keeps this value per connection, so it must be read on the same session,
            // straight after the insert. It equals payments.id because an INTEGER PRIMARY KEY is
            // the rowid.
            return (long)db.Scalar("SELECT last_insert_rowid()")!;
        }, cancellationToken);
    }

    /// <summary>
    /// Belongs to a game and a device model rather than a player, so there is no ownership check
    /// and no result to report.
    /// </summary>
    public Task AddPerformanceAsync(int gameId, PerformanceRecord report, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        return _database.WriteAsync(db => db.Execute("""
            INSERT INTO performance_reports (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, extra, received_at)
            VALUES ($game, $model, $os, $quality, $initial, $final, $extra, $now)
            """,
            ("$game", gameId), ("$model", report.DeviceModel), ("$os", report.DeviceOs),
            ("$quality", report.QualitySetting), ("$initial", report.InitialFps), ("$final", report.FinalFps),
            ("$extra", report.ExtraJson), ("$now", report.ReceivedAt)), cancellationToken);
    }
}
