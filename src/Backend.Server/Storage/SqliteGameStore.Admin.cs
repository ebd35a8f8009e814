/*
 * Writes the games' configuration (secrets, settings, quality settings, A/B tests) and reads back
 * stored totals and progress. Each change passes its SQL to ChangeConfigAsync, which runs it on
 * the single writer connection, waits for the commit and then reloads _config. The three queries
 * bypass both the writer and _config: they run on a pooled reader connection and see committed
 * data. They do their work on the calling thread and return a task that is already finished.
 */
namespace Backend.Server.Storage;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// An id that is already taken hits DO NOTHING, so Execute reports 0 rows and the result is
    /// false; the existing game keeps its secret and settings.
    /// </summary>
    public Task<bool> AddGameAsync(int gameId, StoredSecret secret, string gameSettingsJson, string remoteSettingsJson, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(secret);
        // Read once, before the write is queued, so created_at and updated_at of a new game are
        // equal.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return ChangeConfigAsync(session => session.Execute("""
            INSERT INTO games (id, secret_salt, secret_hash, secret_iterations, game_settings, remote_settings, created_at, updated_at)
            VALUES ($game, $salt, $hash, $iterations, $gameSettings, $remoteSettings, $now, $now)
            ON CONFLICT (id) DO NOTHING
            """,
            ("$game", gameId), ("$salt", secret.Salt), ("$hash", secret.Hash), ("$iterations", secret.Iterations),
            ("$gameSettings", gameSettingsJson), ("$remoteSettings", remoteSettingsJson), ("$now", now)) == 1,
            cancellationToken);
    }

    /// <summary>
    /// Salt, hash and iteration count change in one statement, because a hash can only be checked
    /// with the salt and count it was made with. False means that no game has this id.
    /// </summary>
    public Task<bool> SetGameSecretAsync(int gameId, StoredSecret secret, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(secret);
        return ChangeConfigAsync(session => session.Execute(
            "UPDATE games SET secret_salt = $salt, secret_hash = $hash, secret_iterations = $iterations, updated_at = $now WHERE id = $game",
            ("$salt", secret.Salt), ("$hash", secret.Hash), ("$iterations", secret.Iterations),
            ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("$game", gameId)) == 1, cancellationToken);
    }

    /// <summary>
    /// Replaces the whole JSON text and merges nothing, so the caller must pass the complete
    /// settings. An unknown game matches no row and gives false.
    /// </summary>
    public Task<bool> SetGameSettingsAsync(int gameId, string gameSettingsJson, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync(session => session.Execute(
            "UPDATE games SET game_settings = $json, updated_at = $now WHERE id = $game",
            ("$json", gameSettingsJson), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("$game", gameId)) == 1,
            cancellationToken);

    public Task<bool> SetRemoteSettingsAsync(int gameId, string remoteSettingsJson, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync(session => session.Execute(
            "UPDATE games SET remote_settings = $json, updated_at = $now WHERE id = $game",
            ("$json", remoteSettingsJson), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), ("$game", gameId)) == 1,
            cancellationToken);

    /// <summary>
    /// One row is kept per game and device model: setting a model to 2 and later to 3 leaves a
    /// single row with 3.
    /// </summary>
    public Task SetQualitySettingAsync(int gameId, string deviceModel, int qualitySetting, CancellationToken cancellationToken = default) =>
        ChangeConfigAsync(session => session.Execute("""
            INSERT INTO quality_settings (game_id, device_model, quality_setting) VALUES ($game, $model, $quality)
            ON CONFLICT (game_id, device_model) DO UPDATE SET quality_setting = excluded.quality_setting
            """, ("$game", gameId), ("$model", deviceModel), ("$quality", qualitySetting)), cancellationToken);

    /// <summary>
    /// The check, the stop of other tests and the upsert are one work item in one transaction, so
    /// no reader sees two running tests halfway through. With test 1 running, starting test 2 sets
    /// test 1 to running = 0 and then stores test 2 with running = 1.
    /// </summary>
    public Task<bool> SetAbTestAsync(int gameId, int abTestId, int groupCount, bool running, CancellationToken cancellationToken = default)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return ChangeConfigAsync(session =>
        {
            // Checked before anything is written, so false means the tables are unchanged.
            if (session.Scalar("SELECT 1 FROM games WHERE id = $game", ("$game", gameId)) is null)
            {
                return false;
            }

            // Stopping a test skips this step and leaves the game's other tests as they are.
            if (running)
            {
                // One running test per game: the handshake hands out exactly one assignment.
                session.Execute("UPDATE ab_tests SET running = 0, updated_at = $now WHERE game_id = $game AND running = 1 AND ab_test_id <> $test",
                    ("$now", now), ("$game", gameId), ("$test", abTestId));
            }

            // For a known test this overwrites the group count too, so a caller that only stops a
            // test must still pass the right count.
            session.Execute("""
                INSERT INTO ab_tests (game_id, ab_test_id, group_count, running, updated_at) VALUES ($game, $test, $groups, $running, $now)
                ON CONFLICT (game_id, ab_test_id) DO UPDATE SET
                    group_count = excluded.group_count, running = excluded.running, updated_at = excluded.updated_at
                """, ("$game", gameId), ("$test", abTestId), ("$groups", groupCount), ("$running", running ? 1 : 0), ("$now", now));
            return true;
        }, cancellationToken);
    }

    /// <summary>A write to the configuration tables, after which the in-memory copy is read again.</summary>
    private async Task<T> ChangeConfigAsync<T>(Func<SqliteSession, T> work, CancellationToken cancellationToken)
    {
        // The await ends only after the commit, so the reload reads the new rows; reloading
        // earlier could keep the old ones in memory. If the write throws, the reload is skipped.
        var result = await _database.WriteAsync(work, cancellationToken).ConfigureAwait(false);
        _config.Reload();
        return result;
    }

    /// <summary>
    /// Each count is a subquery of its own, since joining the tables would multiply rows: 2
    /// sessions and 3 payments would both count as 6. A game without any shows 0.
    /// </summary>
    public Task<IReadOnlyList<GameSummary>> ListGamesAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<GameSummary>>(_database.Read(session =>
        {
            using var reader = session.Command("""
                SELECT g.id,
                    (SELECT COUNT(*) FROM players p WHERE p.game_id = g.id),
                    (SELECT COUNT(*) FROM sessions s WHERE s.game_id = g.id),
                    (SELECT COUNT(*) FROM payments y WHERE y.game_id = g.id),
                    g.created_at
                FROM games g ORDER BY g.id
                """).ExecuteReader();
            // Filled completely before Read returns, because the session then goes back to the
            // pool and another caller may use it.
            var games = new List<GameSummary>();
            while (reader.Read())
            {
                games.Add(new GameSummary(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)));
            }

            return games;
        }));

    /// <summary>
    /// Adds up the game's progress rows per step and status: rows with counts 2 and 3 and durations
    /// 10 and 20 give 5, 30 and a row count of 2. An unknown game gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<StepTotals>> GetStepTotalsAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<StepTotals>>(_database.Read(session =>
        {
            using var reader = session.Command("""
                SELECT step_name, status, SUM(step_count), SUM(step_duration), COUNT(*)
                FROM progress WHERE game_id = $game GROUP BY step_name, status ORDER BY step_name, status
                """, ("$game", gameId)).ExecuteReader();
            var totals = new List<StepTotals>();
            while (reader.Read())
            {
                totals.Add(new StepTotals(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4)));
            }

            return totals;
        }));

    /// <summary>
    /// Filters by player id alone, without a game check; a player without progress gives an empty
    /// list.
    /// </summary>
    public Task<IReadOnlyList<ProgressEntry>> GetPlayerProgressAsync(long playerId, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<ProgressEntry>>(_database.Read(session =>
        {
            using var reader = session.Command(
                "SELECT step_name, step_count, step_duration, status FROM progress WHERE player_id = $player ORDER BY step_name, status",
                ("$player", playerId)).ExecuteReader();
            var entries = new List<ProgressEntry>();
            while (reader.Read())
            {
                // Columns are read by position and status comes last here, as in ProgressEntry.
                // Count and duration are both long, so swapping them in the SELECT would still
                // compile.
                entries.Add(new ProgressEntry(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)));
            }

            return entries;
        }));
}
