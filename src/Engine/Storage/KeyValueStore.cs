using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Unicode;
using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The type a record was written with.</summary>
public enum PrefKind
{
    /// <summary>No record under the key.</summary>
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Long = 5,
}

/// <summary>
/// A persistent key-value store of typed records (int, float, string, bool, 64-bit integer) in one
/// SQLite file. Most code uses it through the static facade <see cref="Prefs"/>.
/// </summary>
/// <remarks>
/// <para><b>Staging and durability.</b> All records are read into memory when the store opens; reads
/// never touch the disk. Writes and deletions change the memory at once and are staged; <see cref="Save"/>
/// commits everything staged in one SQLite transaction (WAL journal, synchronous=FULL), so once it returns
/// true the changes are on disk, and a process killed at any moment leaves every record with either its
/// value of the last completed Save or that of the Save in progress, never a broken file. Changes not yet
/// saved are lost when the process dies; <see cref="Dispose"/> saves them. A Save runs statements prepared once
/// per connection (<see cref="RecordStatements"/>) and makes no garbage, as the game saves at every level's end.</para>
/// <para><b>Types.</b> A record answers only a read of the type it was written with; any other read
/// returns the caller's default and never throws (see <see cref="Prefs"/>). Writing a record with another
/// type replaces it. A null string is stored as the empty string. A string record can also be written from
/// UTF-8 bytes (<see cref="SetStringUtf8"/>): the record keeps its text in a buffer of its own, filled again
/// at every write, and a read makes the string once per write.</para>
/// <para><b>Failures.</b> A file that is not a database or fails SQLite's quick integrity check is moved aside as "&lt;name&gt;.corrupt-&lt;UTC timestamp&gt;" (with its -wal and -shm files), an error
/// is logged through <see cref="PlatformLog"/>, and a fresh store is used. Corruption found while saving is
/// handled the same way, and the fresh file receives every record held in memory. A single record that
/// cannot be read (no key, no type, an unknown type) is skipped with a warning. When the file cannot be
/// used for any other reason (a full disk, a read-only or unwritable folder, a file locked by another
/// process) it is left where it is, a warning says so, the store works in memory only and
/// <see cref="Save"/> returns false. Nothing here throws into the game except argument errors and use
/// after <see cref="Dispose"/>.</para>
/// <para>Thread-safe: every member takes the store's lock.</para>
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Record> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _staged = new(StringComparer.Ordinal);
    private readonly bool _memoryByChoice;
    private SqliteConnection? _connection;
    private RecordStatements? _statements;
    private bool _stagedDeleteAll;
    private bool _disposed;

    private KeyValueStore(string? path)
    {
        FilePath = path;
        _memoryByChoice = path is null;
    }

    /// <summary>The store's file, or null for a store opened in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether saved changes reach a file (false in memory, by choice or after a failure).</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_lock)
            {
                return _connection is not null;
            }
        }
    }

    /// <summary>Whether there are writes or deletions that <see cref="Save"/> has not committed yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_lock)
            {
                return _staged.Count > 0 || _stagedDeleteAll;
            }
        }
    }

    /// <summary>The number of records.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _records.Count;
            }
        }
    }

    /// <summary>Opens (or creates) the store file <paramref name="fileName"/> in <paramref name="folder"/>, creating the folder.</summary>
    public static KeyValueStore Open(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var store = new KeyValueStore(Path.Combine(Path.GetFullPath(folder), fileName));
        store.OpenFile();
        return store;
    }

    /// <summary>A store that lives in memory only; <see cref="Save"/> succeeds and keeps nothing.</summary>
    public static KeyValueStore OpenInMemory() => new(null);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var record) ? (int)record.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var record) ? (float)record.Real : defaultValue;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _records.TryGetValue(key, out var record) && record.Kind == PrefKind.String ? record.Text!.Read() : defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PrefKind.Bool, out var record) ? record.Integer != 0 : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        TryGet(key, PrefKind.Long, out var record) ? record.Integer : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Record(PrefKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Record(PrefKind.Float, 0, value, null));

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            var text = TextToReuse(key);
            text.Set(value ?? "");
            Stage(key, new Record(PrefKind.String, 0, 0, text));
        }
    }

    /// <summary>
    /// Writes a string record from its UTF-8 text, e.g. what a JSON writer made, without a string: the
    /// record copies the bytes into the buffer it keeps for its text, and <see cref="GetString"/> makes the
    /// string when it is read.
    /// </summary>
    /// <exception cref="ArgumentException">The bytes are not well-formed UTF-8.</exception>
    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8Text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Utf8.IsValid(utf8Text))
        {
            throw new ArgumentException("The text is not well-formed UTF-8.", nameof(utf8Text));
        }

        lock (_lock)
        {
            ThrowIfDisposed();
            var text = TextToReuse(key);
            text.SetUtf8(utf8Text);
            Stage(key, new Record(PrefKind.String, 0, 0, text));
        }
    }

    public void SetBool(string key, bool value) => Put(key, new Record(PrefKind.Bool, value ? 1 : 0, 0, null));

    public void SetLong(string key, long value) => Put(key, new Record(PrefKind.Long, value, 0, null));

    /// <summary>Whether a record of any type exists under the key.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _records.ContainsKey(key);
        }
    }

    /// <summary>The type the key's record was written with, or <see cref="PrefKind.None"/>.</summary>
    public PrefKind GetKind(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _records.TryGetValue(key, out var record) ? record.Kind : PrefKind.None;
        }
    }

    /// <summary>The keys of all records, in no particular order.</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            return [.. _records.Keys];
        }
    }

    /// <summary>Removes the key's record (staged until <see cref="Save"/>); nothing happens when there is none.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            if (_records.Remove(key))
            {
                _staged[key] = false;
            }
        }
    }

    /// <summary>Removes every record (staged until <see cref="Save"/>).</summary>
    public void DeleteAll()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            _records.Clear();
            _staged.Clear();
            _stagedDeleteAll = true;
        }
    }

    /// <summary>
    /// Commits every staged change in one transaction. True when they are on disk (or when nothing was
    /// staged, or the store lives in memory by choice); false when they could not be written, in which case
    /// they stay staged for the next call and an error has been logged.
    /// </summary>
    public bool Save()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            return SaveLocked();
        }
    }

    /// <summary>Saves the staged changes, then closes the file.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            SaveLocked();
            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>Closes the file without saving the staged changes (what a killed process would leave).</summary>
    internal void DisposeWithoutSaving()
    {
        lock (_lock)
        {
            _disposed = true;
            CloseConnection();
        }
    }

    private bool TryGet(string key, PrefKind kind, out Record record)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            return _records.TryGetValue(key, out record) && record.Kind == kind;
        }
    }

    private void Put(string key, Record record)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            Stage(key, record);
        }
    }

    private void Stage(string key, Record record)
    {
        _records[key] = record;
        _staged[key] = true;
    }

    /// <summary>The key's text buffer when it already holds a string, else a new one.</summary>
    private StoredText TextToReuse(string key) =>
        _records.TryGetValue(key, out var record) && record.Text is { } text ? text : new StoredText();

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private bool SaveLocked()
    {
        if (_staged.Count == 0 && !_stagedDeleteAll)
        {
            return true;
        }

        if (_connection is null)
        {
            if (_memoryByChoice)
            {
                _staged.Clear();
                _stagedDeleteAll = false;
                return true;
            }

            return false;
        }

        try
        {
            _statements ??= new RecordStatements(_connection);
            Commit(_statements, _stagedDeleteAll, everyRecord: false);
            _staged.Clear();
            _stagedDeleteAll = false;
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return RecoverFromCorruptionWhileSaving(e);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            PlatformLog.Error(string.Create(CultureInfo.InvariantCulture,
                $"KeyValueStore: saving {_staged.Count} change(s) to {FilePath} failed ({e.Message}); they stay unsaved and the next Save tries again."));
            return false;
        }
    }

    private bool RecoverFromCorruptionWhileSaving(SqliteException cause)
    {
        CloseConnection();
        var aside = MoveAside(cause.Message);
        try
        {
            var (fresh, statements) = ConnectForWriting(FilePath!);
            try
            {
                Commit(statements, deleteAll: true, everyRecord: true);
            }
            catch
            {
                statements.Dispose();
                fresh.Dispose();
                throw;
            }

            (_connection, _statements) = (fresh, statements);
            _staged.Clear();
            _stagedDeleteAll = false;
            PlatformLog.Error("KeyValueStore: " + FilePath + " was found corrupt while saving (" + cause.Message + "); it was moved aside to "
                              + aside + " and a new file holds all current records.");
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            PlatformLog.Error("KeyValueStore: " + FilePath + " was found corrupt while saving and no new file could be made ("
                              + e.Message + "); the store now works in memory only.");
            return false;
        }
    }

    /// <summary>Writes the staged changes, or every record, in one transaction, rolled back when any step fails.</summary>
    private void Commit(RecordStatements statements, bool deleteAll, bool everyRecord)
    {
        statements.Begin();
        try
        {
            if (deleteAll)
            {
                statements.DeleteAll();
            }

            if (everyRecord)
            {
                foreach (var (key, record) in _records)
                {
                    Upsert(statements, key, record);
                }
            }
            else
            {
                foreach (var key in _staged.Keys)
                {
                    if (_records.TryGetValue(key, out var record))
                    {
                        Upsert(statements, key, record);
                    }
                    else
                    {
                        statements.Delete(key);
                    }
                }
            }

            statements.Commit();
        }
        catch
        {
            statements.RollBackIfOpen();
            throw;
        }
    }

    private static void Upsert(RecordStatements statements, string key, Record record)
    {
        switch (record.Kind)
        {
            case PrefKind.Float:
                statements.UpsertReal(key, record.Real);
                break;
            case PrefKind.String:
                statements.UpsertText(key, record.Text!.Utf8);
                break;
            default:
                statements.UpsertInteger(key, record.Kind, record.Integer);
                break;
        }
    }

    /// <summary>A new file's connection with its statements; both are closed again when preparing fails.</summary>
    private static (SqliteConnection, RecordStatements) ConnectForWriting(string path)
    {
        var connection = Connect(path, out _);
        try
        {
            return (connection, new RecordStatements(connection));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void OpenFile()
    {
        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("KeyValueStore: cannot create the folder of " + path + " (" + e.Message + "); the store works in memory only.");
            return;
        }

        try
        {
            _connection = Connect(path, out var loaded);
            Adopt(loaded);
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            PlatformLog.Error("KeyValueStore: " + path + " is locked by another process (" + e.Message + "); the store works in memory only.");
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException && !IsCorruption(e, path))
        {
            // A full disk or a read-only folder says nothing about the file, which the next run may read again.
            PlatformLog.Warning("KeyValueStore: " + path + " cannot be opened (" + e.Message + "); the file is left as it is and the store works in "
                                + "memory only, so what this run changes is not kept.");
            return;
        }
        catch (Exception e) when (IsCorruption(e, path))
        {
            var aside = MoveAside(e.Message);
            PlatformLog.Error("KeyValueStore: the store file " + path + " is corrupt or unreadable (" + e.Message + "); it was moved aside to "
                              + (aside ?? "(nowhere: moving failed)") + " and an empty store is used.");
        }

        try
        {
            _connection = Connect(path, out var loaded);
            Adopt(loaded);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            PlatformLog.Error("KeyValueStore: no new store file could be made at " + path + " (" + e.Message + "); the store works in memory only.");
        }
    }

    /// <summary>Only a file SQLite itself calls broken, one that fails the integrity check, or a folder in its place is corrupt.</summary>
    private static bool IsCorruption(Exception e, string path) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } || Directory.Exists(path);

    private void Adopt(List<(string Key, Record Record)> loaded)
    {
        _records.Clear();
        foreach (var (key, record) in loaded)
        {
            _records[key] = record;
        }
    }

    /// <summary>Opens the file, checks it, and reads every record; the connection is closed again on any failure.</summary>
    private static SqliteConnection Connect(string path, out List<(string Key, Record Record)> records)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            var journal = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                // A file system without shared memory keeps the rollback journal, which is just as atomic.
                Execute(connection, "PRAGMA journal_mode = DELETE");
            }

            Execute(connection, "PRAGMA synchronous = FULL");
            var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new InvalidDataException("integrity check failed: " + check);
            }

            Execute(connection, "CREATE TABLE IF NOT EXISTS records (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            records = ReadAll(connection, path);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static List<(string, Record)> ReadAll(SqliteConnection connection, string path)
    {
        var records = new List<(string, Record)>();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM records";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                // Only a file written by something else can hold such a row; the other records still load.
                PlatformLog.Warning("KeyValueStore: a record in " + path + " has no key or no type and is ignored.");
                continue;
            }

            var key = reader.GetString(0);
            var kind = (PrefKind)reader.GetInt64(1);
            var isNull = reader.IsDBNull(2);
            switch (kind)
            {
                case PrefKind.Int or PrefKind.Bool or PrefKind.Long:
                    records.Add((key, new Record(kind, isNull ? 0 : reader.GetInt64(2), 0, null)));
                    break;
                case PrefKind.Float:
                    records.Add((key, new Record(kind, 0, isNull ? double.NaN : reader.GetDouble(2), null)));
                    break;
                case PrefKind.String:
                    var text = new StoredText();
                    text.Set(isNull ? "" : reader.GetString(2));
                    records.Add((key, new Record(kind, 0, 0, text)));
                    break;
                default:
                    PlatformLog.Warning("KeyValueStore: the record '" + key + "' in " + path + " has an unknown type (" + (long)kind + ") and is ignored.");
                    break;
            }
        }

        return records;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Renames the file and its journal files to "&lt;name&gt;.corrupt-&lt;timestamp&gt;"; returns the new name or null.</summary>
    private string? MoveAside(string reason)
    {
        var path = FilePath!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (File.Exists(path) || Directory.Exists(path))
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside);
                }
            }

            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }

            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("KeyValueStore: moving the broken store " + path + " aside failed (" + e.Message + "; broken because: " + reason + ").");
            return null;
        }
    }

    private void CloseConnection()
    {
        // The statements first: one left open would keep the file open after the connection closes.
        _statements?.Dispose();
        _statements = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>A record's value: an integer (int, bool, long), a real, or a text of its own.</summary>
    private readonly record struct Record(PrefKind Kind, long Integer, double Real, StoredText? Text);
}
