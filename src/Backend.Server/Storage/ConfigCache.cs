using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// Keeps the configuration tables in memory so that requests never read them from the file. The
/// store reloads at once after its own changes; changes made by another process (the admin command
/// line) are noticed through the "config_version" row, which triggers bump and which is polled
/// every <see cref="PollInterval"/>.
/// </summary>
internal sealed class ConfigCache : IDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    private readonly SqliteDatabase _database;
    private readonly Lock _reloadLock = new();
    private readonly Timer _timer;
    private volatile ConfigSnapshot _current;
    private int _polling;
    private volatile bool _disposed;

    public ConfigCache(SqliteDatabase database)
    {
        _database = database;
        _current = Load();
        _timer = new Timer(_ => Poll(), null, PollInterval, PollInterval);
    }

    public ConfigSnapshot Current => _current;

    /// <summary>Reads the configuration again (after a change made through this store).</summary>
    public void Reload()
    {
        lock (_reloadLock)
        {
            _current = Load();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        using var done = new ManualResetEvent(false);
        if (_timer.Dispose(done))
        {
            done.WaitOne();
        }
    }

    private void Poll()
    {
        if (_disposed || Interlocked.Exchange(ref _polling, 1) == 1)
        {
            return;
        }

        try
        {
            var version = _database.Read(session => Convert.ToInt64(session.Scalar("SELECT version FROM config_version"), CultureInfo.InvariantCulture));
            if (version != _current.Version)
            {
                Reload();
            }
        }
        catch (Exception exception) when (exception is StoreUnavailableException or ObjectDisposedException
            or Microsoft.Data.Sqlite.SqliteException or InvalidDataException)
        {
            // The configuration read before stays in force; the next poll tries again.
        }
        finally
        {
            Interlocked.Exchange(ref _polling, 0);
        }
    }

    /// <summary>Reads the configuration tables; a row edited by hand into the wrong types is an <see cref="InvalidDataException"/> naming its table.</summary>
    private ConfigSnapshot Load() => _database.ReadConsistent(session =>
    {
        var table = "config_version";
        try
        {
            return Load(session, ref table);
        }
        catch (Exception exception) when (exception is InvalidCastException or FormatException or OverflowException)
        {
            throw new InvalidDataException("The database table '" + table + "' holds a malformed row (" + exception.Message + "); correct or delete it.", exception);
        }
    });

    private static ConfigSnapshot Load(SqliteSession session, ref string table)
    {
        var version = Convert.ToInt64(session.Scalar("SELECT version FROM config_version"), CultureInfo.InvariantCulture);
        table = "ab_tests";
        var running = new Dictionary<int, (int Id, int Groups)>();
        using (var reader = session.Command(
            "SELECT game_id, ab_test_id, group_count FROM ab_tests WHERE running = 1 ORDER BY game_id, updated_at DESC, ab_test_id DESC").ExecuteReader())
        {
            while (reader.Read())
            {
                running.TryAdd(reader.GetInt32(0), (reader.GetInt32(1), reader.GetInt32(2)));
            }
        }

        table = "games";
        var games = new List<GameConfig>();
        using (var reader = session.Command(
            "SELECT id, secret_salt, secret_hash, secret_iterations, game_settings, remote_settings FROM games").ExecuteReader())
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
        using (var reader = session.Command("SELECT game_id, device_model, quality_setting FROM quality_settings").ExecuteReader())
        {
            while (reader.Read())
            {
                quality.Add(KeyValuePair.Create((reader.GetInt32(0), reader.GetString(1)), reader.GetInt32(2)));
            }
        }

        return new ConfigSnapshot(version, games, quality);
    }
}
