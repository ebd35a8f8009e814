using System.Globalization;

namespace Backend.Server.Storage;

/// <summary>
/// Moves the bulk of WAL checkpointing off the writer: the writer connection runs with automatic
/// checkpoints off, and this background thread, on a connection of its own, runs a passive
/// checkpoint (which never blocks the writer) every <see cref="Interval"/>. Under steady writes such
/// a checkpoint never catches up with the end of the log, so the log would never start over; once
/// it holds more than <see cref="WriterCheckpointFrames"/> frames, <see cref="RestartNeeded"/> asks
/// the writer to run a passive checkpoint itself between two batches. That one has only the few
/// frames written since the last background pass left to copy, finishes, and lets the next write
/// start the log from the beginning.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    public const long WriterCheckpointFrames = 4_096;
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

    /// <summary>Whether the log has grown so far that the writer should finish a checkpoint itself.</summary>
    public bool RestartNeeded => Interlocked.Read(ref _logFrames) > WriterCheckpointFrames;

    /// <summary>Called by the writer after its checkpoint.</summary>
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
