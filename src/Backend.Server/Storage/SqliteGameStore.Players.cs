/*
 * Stores players and what their devices report about them. HandshakeAsync creates or refreshes the
 * row for a device and gives back the player id that the setters below take. It reads the game and
 * its running A/B test from the in-memory configuration, then does its database work in one
 * WriteAsync call. The setters expect a player id together with its game id and answer false,
 * changing nothing, when the two do not belong together.
 */
namespace Backend.Server.Storage;

public sealed partial class SqliteGameStore
{
    // No RETURNING clause: in SQLite it costs several times the statement itself. The id is looked
    // up first; a known device is updated by id, a new one inserted and looked up again.
    private const string InsertPlayerSql = """
        INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
            client_version, advertiser_id, advertiser_id_updated_at, ref_source, adjust_id, extra,
            first_seen_at, last_seen_at, handshake_count)
        VALUES ($game, $device, $platform, $environment, $userAge, $lang, $model, $os,
            $version, $advertiser, CASE WHEN $advertiser IS NULL THEN NULL ELSE $now END, $ref, $adjust, $extra,
            $now, $now, 1)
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
            last_seen_at = MAX(players.last_seen_at, excluded.last_seen_at),
            handshake_count = players.handshake_count + 1
        """;

    /// <summary>
    /// A null parameter means the device did not send that value, so COALESCE keeps the stored one:
    /// with lang "en" stored and $lang null, "en" stays. MAX keeps last_seen_at from going back
    /// when requests are written out of order: 500 stored and $now 400 leaves 500. The advertiser
    /// time moves whenever an id is sent, even an unchanged one.
    /// </summary>
    private const string UpdatePlayerSql = """
        UPDATE players SET
            platform = COALESCE($platform, platform),
            environment = COALESCE($environment, environment),
            user_age = COALESCE($userAge, user_age),
            lang = COALESCE($lang, lang),
            device_model = COALESCE($model, device_model),
            device_os = COALESCE($os, device_os),
            client_version = COALESCE($version, client_version),
            advertiser_id = COALESCE($advertiser, advertiser_id),
            advertiser_id_updated_at = CASE WHEN $advertiser IS NULL THEN advertiser_id_updated_at ELSE $now END,
            ref_source = COALESCE($ref, ref_source),
            adjust_id = COALESCE($adjust, adjust_id),
            extra = COALESCE($extra, extra),
            last_seen_at = MAX(last_seen_at, $now),
            handshake_count = handshake_count + 1
        WHERE id = $player AND game_id = $game
        """;

    /// <summary>
    /// Yields at most one id, because (game_id, device_id) is unique in players.
    /// </summary>
    private const string FindPlayerSql = "SELECT id FROM players WHERE game_id = $game AND device_id = $device";

    /// <summary>
    /// Answered from the in-memory configuration without a database query; an unknown game gives
    /// null.
    /// </summary>
    public Task<StoredSecret?> FindGameSecretAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult(_config.Current.Games.TryGetValue(gameId, out var game) ? game.Secret : null);

    /// <summary>
    /// Returns null for an unknown game, before anything is written. Otherwise the result joins the
    /// player id and A/B group from the database with settings from memory.
    /// </summary>
    public async Task<HandshakeResult?> HandshakeAsync(HandshakeRecord record, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Held in a local so that the game and the quality setting looked up at the end come from
        // the same configuration object.
        var config = _config.Current;
        if (!config.Games.TryGetValue(record.GameId, out var game))
        {
            return null;
        }

        var (playerId, assignment) = await _database.WriteAsync(session =>
        {
            var known = session.Scalar(FindPlayerSql, ("$game", record.GameId), ("$device", record.DeviceId)) as long?;
            // An update that changes no row returns false and falls through to the insert, so an
            // id always comes out: a known player 42 whose row is updated gives 42, a new device
            // gets the id of its new row.
            var id = known is { } player && UpdatePlayer(session, player, record) ? player : InsertPlayer(session, record);

            AbAssignment? assignment = null;
            if (game.RunningTestId is { } testId)
            {
                // The first assignment sticks. If a player is stored in group 1 and GroupFor now
                // yields 2, say because the number of groups changed, the conflict leaves the row
                // alone and the player stays in group 1.
                session.Execute(
                    "INSERT INTO ab_assignments (player_id, ab_test_id, ab_test_group, assigned_at) VALUES ($player, $test, $group, $now) ON CONFLICT DO NOTHING",
                    ("$player", id), ("$test", testId), ("$group", AbTestGroups.GroupFor(id, testId, game.RunningTestGroups)),
                    ("$now", record.ReceivedAt));
                // Read back rather than taken from GroupFor, since an earlier row may hold another
                // group. The row exists after the insert, so the result is not null; it is a boxed
                // long and must be unboxed as long before it is narrowed to int.
                var group = (long)session.Scalar(
                    "SELECT ab_test_group FROM ab_assignments WHERE player_id = $player AND ab_test_id = $test",
                    ("$player", id), ("$test", testId))!;
                assignment = new AbAssignment(testId, (int)group);
            }

            return (id, assignment);
        }, cancellationToken).ConfigureAwait(false);

        // Quality goes by the device model sent in this request, not by the one stored for the
        // player.
        return new HandshakeResult(playerId, game.GameSettingsJson, game.RemoteSettingsJson, assignment,
            config.QualityFor(record.GameId, record.DeviceModel));
    }

    /// <summary>
    /// True when the row was found: id is the primary key, so the count is 0 or 1.
    /// </summary>
    private static bool UpdatePlayer(SqliteSession session, long player, HandshakeRecord record) =>
        session.Execute(UpdatePlayerSql,
            ("$platform", record.Platform), ("$environment", record.Environment), ("$userAge", record.UserAge),
            ("$lang", record.Lang), ("$model", record.DeviceModel), ("$os", record.DeviceOs), ("$version", record.ClientVersion),
            ("$advertiser", record.AdvertiserId), ("$now", record.ReceivedAt), ("$ref", record.RefSource),
            ("$adjust", record.AdjustId), ("$extra", record.ExtraJson), ("$player", player), ("$game", record.GameId)) == 1;

    /// <summary>Inserts the device's player (or, should another request have inserted it meanwhile, updates it) and returns its id.</summary>
    private static long InsertPlayer(SqliteSession session, HandshakeRecord record)
    {
        session.Execute(InsertPlayerSql,
            ("$game", record.GameId), ("$device", record.DeviceId), ("$platform", record.Platform),
            ("$environment", record.Environment), ("$userAge", record.UserAge), ("$lang", record.Lang),
            ("$model", record.DeviceModel), ("$os", record.DeviceOs), ("$version", record.ClientVersion),
            ("$advertiser", record.AdvertiserId), ("$ref", record.RefSource), ("$adjust", record.AdjustId),
            ("$extra", record.ExtraJson), ("$now", record.ReceivedAt));
        // Looked up by its unique key because last_insert_rowid() does not move when the conflict
        // branch updates an existing row.
        return (long)session.Scalar(FindPlayerSql, ("$game", record.GameId), ("$device", record.DeviceId))!;
    }

    /// <summary>
    /// Keeps one token per player: player_id is the primary key of push_tokens, so a new token
    /// replaces the old one.
    /// </summary>
    public Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken, long receivedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(session =>
        {
            // push_tokens has no game column, so this check is what ties the write to the caller's
            // game.
            if (!PlayerBelongsToGame(session, gameId, playerId))
            {
                return false;
            }

            session.Execute("""
                INSERT INTO push_tokens (player_id, push_token, updated_at) VALUES ($player, $token, $now)
                ON CONFLICT (player_id) DO UPDATE SET push_token = excluded.push_token, updated_at = excluded.updated_at
                """, ("$player", playerId), ("$token", pushToken), ("$now", receivedAt));
            return true;
        }, cancellationToken);

    /// <summary>
    /// Writes to ab_test_attributes, while the handshake reads ab_assignments, so a group set here
    /// does not change the one a handshake returns. A later call for the same player and test
    /// overwrites the group.
    /// </summary>
    public Task<bool> SetAbTestAttributesAsync(int gameId, long playerId, int abTestId, int abTestGroup, long receivedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(session =>
        {
            if (!PlayerBelongsToGame(session, gameId, playerId))
            {
                return false;
            }

            session.Execute("""
                INSERT INTO ab_test_attributes (player_id, ab_test_id, ab_test_group, updated_at) VALUES ($player, $test, $group, $now)
                ON CONFLICT (player_id, ab_test_id) DO UPDATE SET ab_test_group = excluded.ab_test_group, updated_at = excluded.updated_at
                """, ("$player", playerId), ("$test", abTestId), ("$group", abTestGroup), ("$now", receivedAt));
            return true;
        }, cancellationToken);

    /// <summary>
    /// Needs no separate ownership check: the WHERE clause matches no row for a foreign or unknown
    /// player, and the count of 0 becomes false.
    /// </summary>
    public Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long receivedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(session => session.Execute(
            "UPDATE players SET advertiser_id = $advertiser, advertiser_id_updated_at = $now WHERE id = $player AND game_id = $game",
            ("$advertiser", advertiserId), ("$now", receivedAt), ("$player", playerId), ("$game", gameId)) == 1,
            cancellationToken);
}
