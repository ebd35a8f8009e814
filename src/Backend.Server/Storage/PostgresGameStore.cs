using System.Data;
using System.Globalization;
using Npgsql;

namespace Backend.Server.Storage;

/// <summary>
/// The PostgreSQL implementation of <see cref="IGameStore"/>, for several servers on one database:
/// everything they must agree on (games and their configuration, players, progress) lives in the
/// database, and each request is one statement (two for a handshake during an A/B test) on a pooled
/// connection. Games, quality settings and A/B tests are served from memory
/// (<see cref="ConfigCache"/>); a change made through another server or the admin command line takes
/// effect within about half a second. The operations are split by concern over the partial files
/// beside this one.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly PostgresBatcher _batcher;
    private readonly ConfigCache _config;

    private PostgresGameStore(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _batcher = new PostgresBatcher(dataSource);
        _config = new ConfigCache(
            () => PostgresErrors.Translate(() =>
            {
                using var command = dataSource.CreateCommand(ConfigTables.VersionSql);
                return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
            }),
            LoadConfig);
    }

    /// <summary>Where the data lives, for the log: database, host and user, never the password.</summary>
    public string Description { get; private init; } = "";

    /// <summary>Connects, and creates or migrates the schema.</summary>
    /// <param name="connectionString">An Npgsql connection string; it may hold a password, so it is read from a file or the environment and never shown.</param>
    public static PostgresGameStore Open(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            // The store runs a handful of statements over and over: prepared on each connection
            // once, PostgreSQL plans them once instead of on every request.
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        }

        // The store sets no session state, so a connection back in the pool needs no reset.
        builder.ConnectionStringBuilder.NoResetOnClose = true;

        var dataSource = builder.Build();
        try
        {
            PostgresErrors.Translate(() =>
            {
                PostgresSchema.Migrate(dataSource);
                return 0;
            });
            return new PostgresGameStore(dataSource) { Description = Describe(connectionString) };
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    /// <summary>"PostgreSQL database 'name' on host:port as user", from a connection string without its secrets.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return string.Create(CultureInfo.InvariantCulture,
            $"PostgreSQL database '{builder.Database ?? builder.Username}' on {builder.Host}:{builder.Port} as {builder.Username}");
    }

    public async ValueTask DisposeAsync()
    {
        _config.Dispose();
        await _batcher.DisposeAsync().ConfigureAwait(false);
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Reads the configuration tables in one snapshot.</summary>
    private ConfigSnapshot LoadConfig() => PostgresErrors.Translate(() =>
    {
        using var connection = _dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var snapshot = ConfigTables.Read(sql => new NpgsqlCommand(sql, connection, transaction).ExecuteReader());
        transaction.Commit();
        return snapshot;
    });

    private NpgsqlCommand Command(string sql, NpgsqlParameter[] parameters)
    {
        var command = _dataSource.CreateCommand(sql);
        command.Parameters.AddRange(parameters);
        return command;
    }

    /// <summary>Runs one statement; returns the rows it changed.</summary>
    private Task<int> ExecuteAsync(string sql, CancellationToken cancellationToken, params NpgsqlParameter[] parameters) =>
        PostgresErrors.TranslateAsync(async () =>
        {
            await using var command = Command(sql, parameters);
            return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        });

    /// <summary>Runs one statement; returns the first column of its first row, or null.</summary>
    private Task<object?> ScalarAsync(string sql, CancellationToken cancellationToken, params NpgsqlParameter[] parameters) =>
        PostgresErrors.TranslateAsync(async () =>
        {
            await using var command = Command(sql, parameters);
            var value = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            return value is DBNull ? null : value;
        });

    private Task<IReadOnlyList<T>> QueryAsync<T>(string sql, Func<NpgsqlDataReader, T> row, CancellationToken cancellationToken, params NpgsqlParameter[] parameters) =>
        PostgresErrors.TranslateAsync<IReadOnlyList<T>>(async () =>
        {
            await using var command = Command(sql, parameters);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            var rows = new List<T>();
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                rows.Add(row(reader));
            }

            return rows;
        });

    /// <summary>Runs <paramref name="work"/> in one transaction on one connection.</summary>
    private Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken cancellationToken) =>
        PostgresErrors.TranslateAsync(async () =>
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            var result = await work(connection).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return result;
        });

    /// <summary>Keeps the row only when the player belongs to the game: the tail of an INSERT ... SELECT.</summary>
    private const string WherePlayerOfGame = "WHERE EXISTS (SELECT 1 FROM players WHERE id = $1 AND game_id = $2)";
}
