/*
 * Serves the calls made on behalf of a player. A handshake takes the game from the in-memory
 * configuration, writes the player's row with HandshakeSql, fetches a test group if the game has a
 * running test, and adds the quality level. The other writes store one value each and check in the
 * same statement that the player belongs to the game, so that no separate look-up is needed; they
 * report success when exactly one row was written.
 */
using Npgsql;
using static Backend.Server.Storage.PostgresValue;

namespace Backend.Server.Storage;

public sealed partial class PostgresGameStore
{
    // One round trip: a known device is updated; a new one is inserted, and should another server
    // have inserted it meanwhile, the conflict updates that row instead. The insert runs only when
    // the update found nothing, so a known device takes no number from the id sequence.
    private const string HandshakeSql = """
        WITH updated AS (
            UPDATE players SET
                platform = COALESCE($3, platform),
                environment = COALESCE($4, environment),
                user_age = COALESCE($5, user_age),
                lang = COALESCE($6, lang),
                device_model = COALESCE($7, device_model),
                device_os = COALESCE($8, device_os),
                client_version = COALESCE($9, client_version),
                advertiser_id = COALESCE($10, advertiser_id),
                advertiser_id_updated_at = CASE WHEN $10 IS NULL THEN advertiser_id_updated_at ELSE $14 END,
                ref_source = COALESCE($11, ref_source),
                adjust_id = COALESCE($12, adjust_id),
                extra = COALESCE($13, extra),
                last_seen_at = GREATEST(last_seen_at, $14),
                handshake_count = handshake_count + 1
            WHERE game_id = $1 AND device_id = $2
            RETURNING id),
        inserted AS (
            INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                client_version, advertiser_id, advertiser_id_updated_at, ref_source, adjust_id, extra,
                first_seen_at, last_seen_at, handshake_count)
            SELECT $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, CASE WHEN $10 IS NULL THEN NULL ELSE $14 END, $11, $12, $13, $14, $14, 1
            WHERE NOT EXISTS (SELECT 1 FROM updated)
            ON CONFLICT (game_id, device_id) DO UPDATE SET
                platform = COALESCE(excluded.platform, players.platform),
                environment = COALESCE(excluded.environment, players.environment),
                user_age = COALESCE(excluded.user_age, players.user_age),
                lang = COALESCE(excluded.lang, players.lang),
                device_model = COALESCE(excluded.device_model, players.device_model),
                device_os = COALESCE(excluded.device_os, players.device_os),
                client_version = COALESCE(excluded.client_version, players.client_version),
                advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                advertiser_id_updated_at = COALESCE(excluded.advertiser_id_updated_at, players.advertiser_id_updated_at),
                ref_source = COALESCE(excluded.ref_source, players.ref_source),
                adjust_id = COALESCE(excluded.adjust_id, players.adjust_id),
                extra = COALESCE(excluded.extra, players.extra),
                last_seen_at = GREATEST(players.last_seen_at, excluded.last_seen_at),
                handshake_count = players.handshake_count + 1
            RETURNING id)
        SELECT id FROM updated UNION ALL SELECT id FROM inserted
        """;

    /// <summary>
    /// Answered from the configuration in memory without a query, so the task is already complete.
    /// A changed secret shows here once the configuration has been reloaded.
    /// </summary>
    public Task<StoredSecret?> FindGameSecretAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult(_config.Current.Games.TryGetValue(gameId, out var game) ? game.Secret : null);

    /// <summary>
    /// Returns null for an unknown game before any row is written. Otherwise the steps run in
    /// order, since the test assignment needs the player id that the first statement returns.
    /// </summary>
    public async Task<HandshakeResult?> HandshakeAsync(HandshakeRecord record, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Held in a local so that the game's settings and the quality level come from one version,
        // even if a reload replaces the current snapshot during the awaits.
        var config = _config.Current;
        if (!config.Games.TryGetValue(record.GameId, out var game))
        {
            return null;
        }

        // The values follow $1 to $14. The statement yields one id, from the update or from the
        // insert, so the result is not null. A null field keeps what is stored: with lang "en" on
        // the row and Lang null in the record, "en" stays. The last-seen time never moves back: a
        // record received at 900 leaves a stored 1000.
        var playerId = (long)(await ScalarAsync(HandshakeSql, cancellationToken,
            Int(record.GameId), Text(record.DeviceId), Int(record.Platform), Int(record.Environment), Int(record.UserAge),
            Text(record.Lang), Text(record.DeviceModel), Text(record.DeviceOs), Text(record.ClientVersion),
            Text(record.AdvertiserId), Text(record.RefSource), Text(record.AdjustId), Text(record.ExtraJson),
            Long(record.ReceivedAt)).ConfigureAwait(false))!;

        AbAssignment? assignment = null;
        // Without a running test the assignment stays null and ab_assignments is not touched.
        if (game.RunningTestId is { } testId)
        {
            assignment = new AbAssignment(testId, await AssignAsync(playerId, testId, game.RunningTestGroups, record.ReceivedAt, cancellationToken).ConfigureAwait(false));
        }

        // The level is looked up by the model in this record, not the one stored on the player: a
        // handshake without a model gets null, even if an earlier one sent it.
        return new HandshakeResult(playerId, game.GameSettingsJson, game.RemoteSettingsJson, assignment,
            config.QualityFor(record.GameId, record.DeviceModel));
    }

    /// <summary>The player's group in the test: the one assigned before, else a new one. Two statements in one batch; the second sees a row that a concurrent handshake inserted first.</summary>
    private Task<int> AssignAsync(long playerId, int testId, int groups, long now, CancellationToken cancellationToken) =>
        PostgresErrors.TranslateAsync(async () =>
        {
            // Created on the data source without an explicit transaction; Npgsql then runs the
            // batch as one implicit transaction.
            await using var batch = _dataSource.CreateBatch();
            // GroupFor is computed on each call, but its value counts only if the player has no
            // row for this test. If the player holds group 1 and a changed group count now gives
            // 2, the insert does nothing and the select below returns 1, so players keep their
            // group.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO ab_assignments (player_id, ab_test_id, ab_test_group, assigned_at) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING")
            {
                Parameters = { Long(playerId), Int(testId), Int(AbTestGroups.GroupFor(playerId, testId, groups)), Long(now) },
            });
            // A separate select is needed because an insert that meets a conflict and does nothing
            // would return no row through RETURNING.
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT ab_test_group FROM ab_assignments WHERE player_id = $1 AND ab_test_id = $2")
            {
                Parameters = { Long(playerId), Int(testId) },
            });
            // The insert produces no result set, so the scalar is the select's group. It is not
            // null, because the row exists by now, whether inserted here or earlier.
            return (int)(await batch.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        });

    /// <summary>
    /// The select feeds the insert a row only if the player belongs to the game; otherwise zero
    /// rows are written and the result is false. The conflict key is the player, so a new token
    /// replaces the old one. $2 is used only inside the shared WherePlayerOfGame text, which fixes
    /// the order of the first two parameters.
    /// </summary>
    public async Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken, long receivedAt, CancellationToken cancellationToken = default) =>
        await ExecuteAsync($"""
            INSERT INTO push_tokens (player_id, push_token, updated_at) SELECT $1, $3, $4 {WherePlayerOfGame}
            ON CONFLICT (player_id) DO UPDATE SET push_token = excluded.push_token, updated_at = excluded.updated_at
            """, cancellationToken, Long(playerId), Int(gameId), Text(pushToken), Long(receivedAt)).ConfigureAwait(false) == 1;

    /// <summary>
    /// Keeps one row per player and test, so reports for different tests stand side by side. They
    /// go to ab_test_attributes, while the handshake reads ab_assignments, so a report does not
    /// change the group handed out.
    /// </summary>
    public async Task<bool> SetAbTestAttributesAsync(int gameId, long playerId, int abTestId, int abTestGroup, long receivedAt, CancellationToken cancellationToken = default) =>
        await ExecuteAsync($"""
            INSERT INTO ab_test_attributes (player_id, ab_test_id, ab_test_group, updated_at) SELECT $1, $3, $4, $5 {WherePlayerOfGame}
            ON CONFLICT (player_id, ab_test_id) DO UPDATE SET ab_test_group = excluded.ab_test_group, updated_at = excluded.updated_at
            """, cancellationToken, Long(playerId), Int(gameId), Int(abTestId), Int(abTestGroup), Long(receivedAt)).ConfigureAwait(false) == 1;

    /// <summary>
    /// A plain update, since the value lives on the player's own row; a player of another game
    /// matches nothing and gives false. It sets the same two columns that a handshake carrying an
    /// advertiser id sets.
    /// </summary>
    public async Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long receivedAt, CancellationToken cancellationToken = default) =>
        await ExecuteAsync(
            "UPDATE players SET advertiser_id = $3, advertiser_id_updated_at = $4 WHERE id = $1 AND game_id = $2",
            cancellationToken, Long(playerId), Int(gameId), Text(advertiserId), Long(receivedAt)).ConfigureAwait(false) == 1;
}
