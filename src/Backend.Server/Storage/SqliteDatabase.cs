using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Backend.Server.Storage;

/// <summary>
/// The connections to one SQLite file in WAL mode: a single writer connection whose transactions are
/// serialized in process (so the server's own writes never wait on SQLite's busy handler), and a
/// small pool of reader connections, which WAL lets run beside the writer.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;

    private readonly string _connectionString;
    private readonly int _busyTimeoutMilliseconds;
    private readonly int _maxIdleReaders;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly SqliteSession _writer;
    private readonly ConcurrentBag<SqliteSession> _idleReaders = [];
    private int _idleReaderCount;
    private bool _disposed;

    private SqliteDatabase(string path, TimeSpan busyTimeout, int maxIdleReaders)
    {
        _busyTimeoutMilliseconds = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 0, int.MaxValue);
        _maxIdleReaders = maxIdleReaders;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            ForeignKeys = true,
            // Whole seconds; Microsoft.Data.Sqlite retries busy statements until this runs out.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        _writer = OpenSession();
    }

    public string Path { get; private init; } = "";

    /// <summary>Opens (creating if needed) the file, switches it to WAL and brings its schema up to date.</summary>
    public static SqliteDatabase Open(string path, TimeSpan busyTimeout, int maxIdleReaders)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var database = new SqliteDatabase(path, busyTimeout, maxIdleReaders) { Path = path };
        try
        {
            Translate(() =>
            {
                database._writer.Execute("PRAGMA journal_mode = WAL");
                SqliteSchema.Migrate(database._writer);
                return 0;
            });
        }
        catch
        {
            database.Dispose();
            throw;
        }

        return database;
    }

    /// <summary>Runs <paramref name="work"/> in one immediate transaction on the writer connection.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteSession, T> work, CancellationToken cancellationToken)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Translate(() =>
            {
                using var transaction = _writer.Connection.BeginTransaction(deferred: false);
                _writer.Transaction = transaction;
                try
                {
                    var result = work(_writer);
                    transaction.Commit();
                    return result;
                }
                finally
                {
                    _writer.Transaction = null;
                }
            });
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> on a pooled reader connection (no transaction: each statement sees a committed state).</summary>
    public T Read<T>(Func<SqliteSession, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var session = RentReader();
        try
        {
            return Translate(() => work(session));
        }
        finally
        {
            ReturnReader(session);
        }
    }

    public void Dispose()
    {
        _writeLock.Wait();
        try
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer.Dispose();
            while (_idleReaders.TryTake(out var reader))
            {
                reader.Dispose();
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private static T Translate<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is SqliteBusy or SqliteLocked or SqliteIoError or SqliteFull)
        {
            throw new StoreUnavailableException("The database is busy or temporarily unavailable.", exception);
        }
    }

    private SqliteSession OpenSession()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            var session = new SqliteSession(connection);
            session.Execute("PRAGMA synchronous = NORMAL");
            session.Execute("PRAGMA busy_timeout = " + _busyTimeoutMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return session;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private SqliteSession RentReader()
    {
        if (_idleReaders.TryTake(out var session))
        {
            Interlocked.Decrement(ref _idleReaderCount);
            return session;
        }

        return Translate(OpenSession);
    }

    private void ReturnReader(SqliteSession session)
    {
        if (!_disposed && Interlocked.Increment(ref _idleReaderCount) <= _maxIdleReaders)
        {
            _idleReaders.Add(session);
            return;
        }

        Interlocked.Decrement(ref _idleReaderCount);
        session.Dispose();
    }
}
