using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// The statements a Save runs, prepared once per connection and kept, with values bound straight from
/// the records: a Save then allocates nothing, where commands, parameters, boxed values and a
/// transaction object made per Save would make garbage at every level's end.
/// </summary>
/// <remarks>
/// A failing step throws the <see cref="SqliteException"/> the connection's own commands would (same
/// error codes), so the store's handling of corrupt, locked or full files stays as it is. The
/// connection's busy timeout still makes a locked file wait before failing. Dispose before closing the
/// connection: a statement left open would keep the file open.
/// </remarks>
internal sealed class RecordStatements : IDisposable
{
    private const int SqliteOk = 0;
    private const int SqliteDone = 101;
    private const uint PreparePersistent = 0x01;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;
    private readonly sqlite3_stmt _deleteAll;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    // Keys are bound as UTF-8 made here, as the connection's own commands would encode them.
    private byte[] _keyUtf8 = new byte[64];

    public RecordStatements(SqliteConnection connection)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The store's connection is not open.");
        var prepared = new List<sqlite3_stmt>(6);
        try
        {
            _begin = Prepare("BEGIN IMMEDIATE", prepared);
            _commit = Prepare("COMMIT", prepared);
            _rollback = Prepare("ROLLBACK", prepared);
            _deleteAll = Prepare("DELETE FROM records", prepared);
            _upsert = Prepare("INSERT OR REPLACE INTO records (key, kind, value) VALUES (?1, ?2, ?3)", prepared);
            _delete = Prepare("DELETE FROM records WHERE key = ?1", prepared);
        }
        catch
        {
            foreach (var statement in prepared)
            {
                statement.Dispose();
            }

            throw;
        }
    }

    /// <summary>Starts the write transaction (taking the write lock at once, as a deferred one would only at its first write).</summary>
    public void Begin() => Run(_begin);

    public void Commit() => Run(_commit);

    /// <summary>Rolls back the transaction if one is still open; failures are left to the caller's exception.</summary>
    public void RollBackIfOpen()
    {
        if (raw.sqlite3_get_autocommit(_db) == 0)
        {
            raw.sqlite3_step(_rollback);
            raw.sqlite3_reset(_rollback);
        }
    }

    public void DeleteAll() => Run(_deleteAll);

    public void Delete(string key)
    {
        BindKey(_delete, key);
        Run(_delete);
    }

    public void UpsertInteger(string key, PrefKind kind, long value)
    {
        BindKey(_upsert, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, (long)kind));
        Check(raw.sqlite3_bind_int64(_upsert, 3, value));
        Run(_upsert);
    }

    /// <summary>NaN is stored as NULL, which SQLite cannot hold as a real.</summary>
    public void UpsertReal(string key, double value)
    {
        BindKey(_upsert, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, (long)PrefKind.Float));
        Check(double.IsNaN(value) ? raw.sqlite3_bind_null(_upsert, 3) : raw.sqlite3_bind_double(_upsert, 3, value));
        Run(_upsert);
    }

    public void UpsertText(string key, ReadOnlySpan<byte> utf8)
    {
        BindKey(_upsert, key);
        Check(raw.sqlite3_bind_int64(_upsert, 2, (long)PrefKind.String));
        BindText(_upsert, 3, utf8);
        Run(_upsert);
    }

    public void Dispose()
    {
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _deleteAll.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
    }

    private sqlite3_stmt Prepare(string sql, List<sqlite3_stmt> prepared)
    {
        Check(raw.sqlite3_prepare_v3(_db, sql, PreparePersistent, out var statement));
        prepared.Add(statement);
        return statement;
    }

    private void BindKey(sqlite3_stmt statement, string key)
    {
        var length = Encoding.UTF8.GetByteCount(key);
        if (length > _keyUtf8.Length)
        {
            _keyUtf8 = new byte[Math.Max(length, _keyUtf8.Length * 2)];
        }

        BindText(statement, 1, _keyUtf8.AsSpan(0, Encoding.UTF8.GetBytes(key, _keyUtf8)));
    }

    private void BindText(sqlite3_stmt statement, int index, ReadOnlySpan<byte> utf8) =>
        Check(raw.sqlite3_bind_text(statement, index, utf8));

    /// <summary>Steps a statement that returns no rows and resets it, so that it holds no lock between Saves.</summary>
    private void Run(sqlite3_stmt statement)
    {
        var result = raw.sqlite3_step(statement);
        try
        {
            if (result != SqliteDone)
            {
                SqliteException.ThrowExceptionForRC(result, _db);
            }
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    private void Check(int result)
    {
        if (result != SqliteOk)
        {
            SqliteException.ThrowExceptionForRC(result, _db);
        }
    }
}
