using System.Data.Common;
using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// Reads the configuration tables (the config_version row, games, running A/B tests, quality
/// settings) into a <see cref="ConfigSnapshot"/>. The statements are plain SQL that both stores
/// share; the caller runs them in one read transaction so that they see one state.
/// </summary>
internal static class ConfigTables
{
    public const string VersionSql = "SELECT version FROM config_version";

    /// <summary>Reads the tables through <paramref name="query"/>; a row edited by hand into the wrong types is an <see cref="InvalidDataException"/> naming its table.</summary>
    public static ConfigSnapshot Read(Func<string, DbDataReader> query)
    {
        var table = "config_version";
        try
        {
            return Read(query, ref table);
        }
        catch (Exception exception) when (exception is InvalidCastException or FormatException or OverflowException)
        {
            throw new InvalidDataException("The database table '" + table + "' holds a malformed row (" + exception.Message + "); correct or delete it.", exception);
        }
    }

    private static ConfigSnapshot Read(Func<string, DbDataReader> query, ref string table)
    {
        long version;
        using (var reader = query(VersionSql))
        {
            version = reader.Read() ? Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture) : 0;
        }

        table = "ab_tests";
        var running = new Dictionary<int, (int Id, int Groups)>();
        using (var reader = query("SELECT game_id, ab_test_id, group_count FROM ab_tests WHERE running = 1 ORDER BY game_id, updated_at DESC, ab_test_id DESC"))
        {
            while (reader.Read())
            {
                running.TryAdd(reader.GetInt32(0), (reader.GetInt32(1), reader.GetInt32(2)));
            }
        }

        table = "games";
        var games = new List<GameConfig>();
        using (var reader = query("SELECT id, secret_salt, secret_hash, secret_iterations, game_settings, remote_settings FROM games"))
        {
            while (reader.Read())
            {
                var id = reader.GetInt32(0);
                var test = running.TryGetValue(id, out var found) ? found : ((int Id, int Groups)?)null;
                games.Add(new GameConfig(
                    id,
                    new StoredSecret((byte[])reader.GetValue(1), (byte[])reader.GetValue(2), reader.GetInt32(3)),
                    reader.GetString(4),
                    reader.GetString(5),
                    test?.Id,
                    test?.Groups ?? 0));
            }
        }

        table = "quality_settings";
        var quality = new List<KeyValuePair<(int, string), int>>();
        using (var reader = query("SELECT game_id, device_model, quality_setting FROM quality_settings"))
        {
            while (reader.Read())
            {
                quality.Add(KeyValuePair.Create((reader.GetInt32(0), reader.GetString(1)), reader.GetInt32(2)));
            }
        }

        return new ConfigSnapshot(version, games, quality);
    }
}
