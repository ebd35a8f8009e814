using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// The SQLite implementation of <see cref="IGameStore"/>: one file in WAL mode, schema migrated on
/// open. Games, quality settings and A/B tests are served from memory (<see cref="ConfigCache"/>);
/// a change made by another process takes effect within about half a second. The operations are
/// split by concern over the partial files beside this one.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    private readonly SqliteDatabase _database;
    private readonly ConfigCache _config;

    private SqliteGameStore(SqliteDatabase database)
    {
        _database = database;
        _config = new ConfigCache(
            () => database.Read(session => Convert.ToInt64(session.Scalar(ConfigTables.VersionSql), CultureInfo.InvariantCulture)),
            () => database.ReadConsistent(session => ConfigTables.Read(sql => session.Command(sql).ExecuteReader())));
    }

    /// <summary>The database file.</summary>
    public string Path => _database.Path;

    /// <summary>Opens or creates the database file and migrates its schema.</summary>
    /// <param name="path">The database file; its folder is created if missing.</param>
    /// <param name="busyTimeout">How long a statement waits on another process's lock before the store reports itself unavailable.</param>
    /// <param name="maxIdleReaders">How many reader connections stay open between requests.</param>
    public static SqliteGameStore Open(string path, TimeSpan? busyTimeout = null, int maxIdleReaders = 64)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var database = SqliteDatabase.Open(path, busyTimeout ?? TimeSpan.FromSeconds(5), maxIdleReaders);
        try
        {
            return new SqliteGameStore(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        _config.Dispose();
        _database.Dispose();
        return ValueTask.CompletedTask;
    }

    private static bool PlayerBelongsToGame(SqliteSession session, int gameId, long playerId) =>
        session.Scalar("SELECT 1 FROM players WHERE id = $player AND game_id = $game", ("$player", playerId), ("$game", gameId)) is not null;
}
