using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Server.Tests.Support;

/// <summary>A plain connection to a test store's data, to look at or damage what the store keeps.</summary>
public sealed class RawConnection : IAsyncDisposable
{
    private readonly DbConnection _connection;

    private RawConnection(DbConnection connection) => _connection = connection;

    public static RawConnection Open(TestStore store)
    {
        DbConnection connection = store.Kind == StoreKind.Postgres
            ? new NpgsqlConnection(store.Location)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.Location, Pooling = false }.ToString());
        connection.Open();
        return new RawConnection(connection);
    }

    /// <summary>Runs a statement of the test's own (no outside input) and returns its first value.</summary>
    public object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}
