using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// Moves WAL checkpoints off the writer: the writer connection runs with automatic checkpoints off,
/// and this background thread, on a connection of its own, runs a passive checkpoint (which never
/// blocks the writer) every <see cref="Interval"/>. Should the log still grow past
/// <see cref="RestartFrames"/> frames, <see cref="RestartNeeded"/> asks the writer to restart it.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    public const long RestartFrames = 16_384;
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly SqliteSession _session;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _logFrames;

    public WalCheckpointer(SqliteSession session)
    {
        _session = session;
        _thread = new Thread(Loop) { IsBackground = true, Name = "sqlite-checkpoint" };
        _thread.Start();
    }

    /// <summary>Whether the log has grown so far that the writer should run a restarting checkpoint.</summary>
    public bool RestartNeeded => Interlocked.Read(ref _logFrames) > RestartFrames;

    /// <summary>Called by the writer after its restarting checkpoint.</summary>
    public void Restarted() => Interlocked.Exchange(ref _logFrames, 0);

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
        _session.Dispose();
    }

    private void Loop()
    {
        while (!_stop.Wait(Interval))
        {
            try
            {
                using var reader = _session.Command("PRAGMA wal_checkpoint(PASSIVE)").ExecuteReader();
                if (reader.Read())
                {
                    Interlocked.Exchange(ref _logFrames, Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture));
                }
            }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                // Busy or locked: try again at the next interval.
            }
        }
    }
}
