using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Backend.Server.Storage;

/// <summary>
/// The connections to one SQLite file in WAL mode: a single writer connection fed by one thread
/// with group commit (so the server's own writes never wait on SQLite's busy handler and share
/// commits), and a small pool of reader connections, which WAL lets run beside the writer.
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
    private readonly SqliteSession _writer;
    private WriteBatcher? _batcher;
    private WalCheckpointer? _checkpointer;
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

        CreatePrivateFile(path);
        var database = new SqliteDatabase(path, busyTimeout, maxIdleReaders) { Path = path };
        try
        {
            Translate(() =>
            {
                database._writer.Execute("PRAGMA journal_mode = WAL");
                SqliteSchema.Migrate(database._writer);
                return 0;
            });
            database._writer.Execute("PRAGMA wal_autocheckpoint = 0");
            database._checkpointer = new WalCheckpointer(database.OpenSession());
            database._batcher = new WriteBatcher(database._writer, database.AfterCommit);
        }
        catch
        {
            database.Dispose();
            throw;
        }

        return database;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the writer connection inside an immediate transaction, grouped
    /// with the other writes waiting at that moment (see <see cref="WriteBatcher"/>); the task ends
    /// after the commit.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteSession, T> work, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        cancellationToken.ThrowIfCancellationRequested();
        return _batcher!.EnqueueAsync(work);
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

    /// <summary>Runs <paramref name="work"/> on a pooled reader connection inside one read transaction, so all its statements see one state.</summary>
    public T ReadConsistent<T>(Func<SqliteSession, T> work) => Read(session =>
    {
        using var transaction = session.Connection.BeginTransaction(deferred: true);
        session.Transaction = transaction;
        try
        {
            var result = work(session);
            transaction.Commit();
            return result;
        }
        finally
        {
            session.Transaction = null;
        }
    });

    public void Dispose()
    {
        lock (_idleReaders)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _batcher?.Dispose();
        _checkpointer?.Dispose();
        _writer.Dispose();
        while (_idleReaders.TryTake(out var reader))
        {
            reader.Dispose();
        }
    }

    /// <summary>On the writer thread after each batch: finish a checkpoint when background checkpoints could not keep the log short.</summary>
    private void AfterCommit()
    {
        if (_checkpointer is { RestartNeeded: true } checkpointer)
        {
            try
            {
                _writer.Execute("PRAGMA wal_checkpoint(PASSIVE)");
                checkpointer.Restarted();
            }
            catch (SqliteException)
            {
                // Readers in the way: the next batch tries again.
            }
        }
    }

    internal static T Translate<T>(Func<T> work)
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

    /// <summary>
    /// Creates a missing database file readable by its owner only: it holds receipts, push tokens
    /// and advertising ids. SQLite gives its "-wal" and "-shm" files the mode of the database file.
    /// </summary>
    private static void CreatePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }

        try
        {
            using var file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Created by another process meanwhile: its mode stands.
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
            session.Execute("PRAGMA cache_size = -16384");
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
