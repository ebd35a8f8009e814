using System.Data.Common;

namespace Backend.Server.Storage;

/// <summary>
/// Keeps the configuration tables in memory so that requests never read them from the database.
/// The store reloads at once after its own changes; changes made by another process (the admin
/// command line, another server on the same database) are noticed through the "config_version"
/// row, which triggers bump and which is polled every <see cref="PollInterval"/>.
/// </summary>
internal sealed class ConfigCache : IDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    private readonly Func<long> _readVersion;
    private readonly Func<ConfigSnapshot> _load;
    private readonly Lock _reloadLock = new();
    private readonly Timer _timer;
    private volatile ConfigSnapshot _current;
    private int _polling;
    private volatile bool _disposed;

    /// <param name="readVersion">Reads the "config_version" row.</param>
    /// <param name="load">Reads the configuration tables in one consistent state (see <see cref="ConfigTables"/>).</param>
    public ConfigCache(Func<long> readVersion, Func<ConfigSnapshot> load)
    {
        _readVersion = readVersion;
        _load = load;
        _current = load();
        _timer = new Timer(_ => Poll(), null, PollInterval, PollInterval);
    }

    public ConfigSnapshot Current => _current;

    /// <summary>Reads the configuration again (after a change made through this store).</summary>
    public void Reload()
    {
        lock (_reloadLock)
        {
            _current = _load();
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
            if (_readVersion() != _current.Version)
            {
                Reload();
            }
        }
        catch (Exception exception) when (exception is StoreUnavailableException or ObjectDisposedException or DbException or InvalidDataException)
        {
            // The configuration read before stays in force; the next poll tries again.
        }
        finally
        {
            Interlocked.Exchange(ref _polling, 0);
        }
    }
}
