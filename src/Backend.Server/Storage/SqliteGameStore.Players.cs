namespace Backend.Server.Storage;

public sealed partial class SqliteGameStore
{
    private const string UpsertPlayerSql = """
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
        RETURNING id
        """;

    public Task<StoredSecret?> FindGameSecretAsync(int gameId, CancellationToken cancellationToken = default) =>
        Task.FromResult(_database.Read(session =>
        {
            using var reader = session.Command(
                "SELECT secret_salt, secret_hash, secret_iterations FROM games WHERE id = $game", ("$game", gameId)).ExecuteReader();
            return reader.Read()
                ? new StoredSecret((byte[])reader.GetValue(0), (byte[])reader.GetValue(1), reader.GetInt32(2))
                : null;
        }));

    public async Task<HandshakeResult?> HandshakeAsync(HandshakeRecord record, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(record);
        var found = _database.Read<(string, string, (int Id, int Groups)?, int?)?>(session =>
        {
            string gameSettings;
            string remoteSettings;
            using (var reader = session.Command(
                "SELECT game_settings, remote_settings FROM games WHERE id = $game", ("$game", record.GameId)).ExecuteReader())
            {
                if (!reader.Read())
                {
                    return null;
                }

                gameSettings = reader.GetString(0);
                remoteSettings = reader.GetString(1);
            }

            (int Id, int Groups)? test = null;
            using (var reader = session.Command(
                "SELECT ab_test_id, group_count FROM ab_tests WHERE game_id = $game AND running = 1 ORDER BY updated_at DESC, ab_test_id DESC LIMIT 1",
                ("$game", record.GameId)).ExecuteReader())
            {
                if (reader.Read())
                {
                    test = (reader.GetInt32(0), reader.GetInt32(1));
                }
            }

            int? quality = null;
            if (record.DeviceModel is not null)
            {
                quality = session.Scalar(
                    "SELECT quality_setting FROM quality_settings WHERE device_model = $model AND game_id IN ($game, 0) ORDER BY game_id DESC LIMIT 1",
                    ("$model", record.DeviceModel), ("$game", record.GameId)) is long level ? (int)level : null;
            }

            return (gameSettings, remoteSettings, test, quality);
        });
        if (found is not { } values)
        {
            return null;
        }

        var (gameSettings, remoteSettings, test, quality) = values;

        var (playerId, assignment) = await _database.WriteAsync(session =>
        {
            var id = (long)session.Scalar(UpsertPlayerSql,
                ("$game", record.GameId), ("$device", record.DeviceId), ("$platform", record.Platform),
                ("$environment", record.Environment), ("$userAge", record.UserAge), ("$lang", record.Lang),
                ("$model", record.DeviceModel), ("$os", record.DeviceOs), ("$version", record.ClientVersion),
                ("$advertiser", record.AdvertiserId), ("$ref", record.RefSource), ("$adjust", record.AdjustId),
                ("$extra", record.ExtraJson), ("$now", record.ReceivedAt))!;

            AbAssignment? assignment = null;
            if (test is { } running)
            {
                session.Execute(
                    "INSERT INTO ab_assignments (player_id, ab_test_id, ab_test_group, assigned_at) VALUES ($player, $test, $group, $now) ON CONFLICT DO NOTHING",
                    ("$player", id), ("$test", running.Id), ("$group", AbTestGroups.GroupFor(id, running.Id, running.Groups)),
                    ("$now", record.ReceivedAt));
                var group = (long)session.Scalar(
                    "SELECT ab_test_group FROM ab_assignments WHERE player_id = $player AND ab_test_id = $test",
                    ("$player", id), ("$test", running.Id))!;
                assignment = new AbAssignment(running.Id, (int)group);
            }

            return (id, assignment);
        }, cancellationToken).ConfigureAwait(false);

        return new HandshakeResult(playerId, gameSettings, remoteSettings, assignment, quality);
    }

    public Task<bool> SetPushTokenAsync(int gameId, long playerId, string pushToken, long receivedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(session =>
        {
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

    public Task<bool> SetAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long receivedAt, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(session => session.Execute(
            "UPDATE players SET advertiser_id = $advertiser, advertiser_id_updated_at = $now WHERE id = $player AND game_id = $game",
            ("$advertiser", advertiserId), ("$now", receivedAt), ("$player", playerId), ("$game", gameId)) == 1,
            cancellationToken);
}
