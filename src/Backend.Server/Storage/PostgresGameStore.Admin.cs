/*
 * Changes the configuration and reads the totals that administration shows. Configuration writes
 * go through ChangeConfigAsync, or through a transaction in SetAbTestAsync, and both end in
 * _config.Reload(), because handshakes and secret look-ups answer from that in-memory copy and
 * would otherwise keep the old values. The listing methods bypass the copy and query the tables
 * directly. Parameters are positional throughout: the nth value passed fills $n, so SQL and
 * argument list must change together.
 */
using Npgsql;
using static Backend.Server.Storage.PostgresValue;

namespace Backend.Server.Storage;

public sealed partial class PostgresGameStore
{
    /// <summary>
    /// An existing id hits the conflict clause, which leaves that row untouched and counts zero
    /// rows, hence false. $7 fills both created_at and updated_at, so a new game starts with equal
    /// times.
    /// </summary>
    public Task<bool> AddGameAsync(int gameId, StoredSecret secret, string gameSettingsJson, string remoteSettingsJson, CancellationToken cancellationToken = default)
    {
        // The method is not async, so a null secret throws at the call itself rather than through
        // the returned task.
        ArgumentNullException.ThrowIfNull(secret);
        return ChangeConfigAsync("""
            INSERT INTO games (id, secret_salt, secret_hash, secret_iterations, game_settings, remote_settings, created_at, updated_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $7)
            ON CONFLICT (id) DO NOTHING
            """, cancellationToken,
            Int(gameId), Bytes(secret.Salt), Bytes(secret.Hash), Int(secret.Iterations),
            Text(gameSettingsJson), Text(remoteSettingsJson), Long(Now()));
    }

    public Task<bool> SetGameSecretAsync(int gameId, StoredSecret secret, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(secret);
        // Salt, hash and iteration count change in one statement, so a reload cannot pair a new
        // salt with an old hash. An unknown id matches no row and gives false.
        return ChangeConfigAsync(
            "UPDATE games SET secret_salt = $2, secret_hash = $3, secret_iterations = $4, updated_at = $5 WHERE id = $1",
            cancellationToken, Int(gameId), Bytes(secret.Salt), Bytes(secret.Hash), Int(secret.Iterations), Long(Now()));
    }

    public Task<bool> SetGameSettingsAsync(int gameId, string gameSettingsJson, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync("UPDATE games SET game_settings = $2, updated_at = $3 WHERE id = $1",
            cancellationToken, Int(gameId), Text(gameSettingsJson), Long(Now()));

    public Task<bool> SetRemoteSettingsAsync(int gameId, string remoteSettingsJson, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync("UPDATE games SET remote_settings = $2, updated_at = $3 WHERE id = $1",
            cancellationToken, Int(gameId), Text(remoteSettingsJson), Long(Now()));

    /// <summary>
    /// The row is inserted or overwritten, so the bool is dropped. With (0, "X") set to 2 and (5,
    /// "X") set to 3, QualityFor answers 3 for game 5 and 2 for game 6.
    /// </summary>
    public Task SetQualitySettingAsync(int gameId, string deviceModel, int qualitySetting, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync("""
            INSERT INTO quality_settings (game_id, device_model, quality_setting) VALUES ($1, $2, $3)
            ON CONFLICT (game_id, device_model) DO UPDATE SET quality_setting = excluded.quality_setting
            """, cancellationToken, Int(gameId), Text(deviceModel), Int(qualitySetting));

    public async Task<bool> SetAbTestAsync(int gameId, int abTestId, int groupCount, bool running, CancellationToken cancellationToken = default)
    {
        // Taken once, so the test that stops and the one that starts carry the same updated_at.
        var now = Now();
        var known = await InTransactionAsync(async connection =>
        {
            // The game's row is locked first, so that two changes to its tests at once end with one running.
            await using var game = new NpgsqlCommand("SELECT 1 FROM games WHERE id = $1 FOR UPDATE", connection) { Parameters = { Int(gameId) } };
            if (await game.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is null)
            {
                // Nothing has been written yet; the lock query matched no game.
                return false;
            }

            await using var batch = new NpgsqlBatch(connection);
            // Starting test 9 while 7 runs first stops 7, then stores 9 as running. With running
            // false this step is skipped, and the game's other tests keep their state.
            if (running)
            {
                // One running test per game: the handshake hands out exactly one assignment.
                batch.BatchCommands.Add(new NpgsqlBatchCommand(
                    "UPDATE ab_tests SET running = 0, updated_at = $3 WHERE game_id = $1 AND running = 1 AND ab_test_id <> $2")
                {
                    Parameters = { Int(gameId), Int(abTestId), Long(now) },
                });
            }

            batch.BatchCommands.Add(new NpgsqlBatchCommand("""
                INSERT INTO ab_tests (game_id, ab_test_id, group_count, running, updated_at) VALUES ($1, $2, $3, $4, $5)
                ON CONFLICT (game_id, ab_test_id) DO UPDATE SET
                    group_count = excluded.group_count, running = excluded.running, updated_at = excluded.updated_at
                """)
            {
                Parameters = { Int(gameId), Int(abTestId), Int(groupCount), Int(running ? 1 : 0), Long(now) },
            });
            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        // Comes after the transaction helper has returned; inside the lambda the changes would
        // still be uncommitted and invisible to other connections.
        _config.Reload();
        return known;
    }

    /// <summary>A write to the configuration tables, after which the in-memory copy is read again; true when it changed a row.</summary>
    private async Task<bool> ChangeConfigAsync(string sql, CancellationToken cancellationToken, params NpgsqlParameter[] parameters)
    {
        // If the statement throws, the reload is skipped and the copy stays as it was.
        var changed = await ExecuteAsync(sql, cancellationToken, parameters).ConfigureAwait(false);
        _config.Reload();
        return changed > 0;
    }

    /// <summary>
    /// Counts come from separate subqueries because joining the tables would multiply them: 2
    /// players and 3 sessions could count as 6. A game without players still appears, with zeros.
    /// </summary>
    public Task<IReadOnlyList<GameSummary>> ListGamesAsync(CancellationToken cancellationToken = default) =>
        QueryAsync("""
            SELECT g.id,
                (SELECT COUNT(*) FROM players p WHERE p.game_id = g.id),
                (SELECT COUNT(*) FROM sessions s WHERE s.game_id = g.id),
                (SELECT COUNT(*) FROM payments y WHERE y.game_id = g.id),
                g.created_at
            FROM games g ORDER BY g.id
            """,
            reader => new GameSummary(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)),
            cancellationToken);

    /// <summary>
    /// PostgreSQL sums bigint values as numeric, so the casts bring the sums back to what GetInt64
    /// reads. The last column counts progress rows, not steps performed.
    /// </summary>
    public Task<IReadOnlyList<StepTotals>> GetStepTotalsAsync(int gameId, CancellationToken cancellationToken = default) =>
        QueryAsync("""
            SELECT step_name, status, SUM(step_count)::bigint, SUM(step_duration)::bigint, COUNT(*)
            FROM progress WHERE game_id = $1 GROUP BY step_name, status ORDER BY step_name, status
            """,
            reader => new StepTotals(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)),
            cancellationToken, Int(gameId));

    /// <summary>
    /// Filters by player id alone. Status is selected last, though it sorts second, to match the
    /// order of ProgressEntry's constructor.
    /// </summary>
    public Task<IReadOnlyList<ProgressEntry>> GetPlayerProgressAsync(long playerId, CancellationToken cancellationToken = default) =>
        QueryAsync(
            "SELECT step_name, step_count, step_duration, status FROM progress WHERE player_id = $1 ORDER BY step_name, status",
            reader => new ProgressEntry(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)),
            cancellationToken, Long(playerId));

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
