using Engine.Diagnostics;
using Engine.Storage;

namespace Dodgeball.Startup;

/// <summary>
/// The player's data folder for this run: the log file and the persistent store live there, and the
/// run holds the folder's lock so that a second copy cannot join in. Disposing saves and closes both,
/// so nothing the run wrote is lost, then lets the lock go.
/// </summary>
public sealed class AppData : IDisposable
{
    private readonly InstanceLock _lock;

    private AppData(string folder, InstanceLock instanceLock)
    {
        Folder = folder;
        _lock = instanceLock;
    }

    public string Folder { get; }

    /// <exception cref="GameAlreadyRunningException">Another copy of the game runs on the folder.</exception>
    public static AppData Open(string? folderOverride)
    {
        if (folderOverride is not null) DataFolder.SetOverride(Path.GetFullPath(folderOverride));
        var folder = DataFolder.Ensure();
        var instanceLock = InstanceLock.Acquire(folder);
        PlatformLog.StartFile(folder);
        Prefs.Open(folder);
        return new AppData(folder, instanceLock);
    }

    public void Dispose()
    {
        Prefs.Close();
        PlatformLog.StopFile();
        _lock.Dispose();
    }
}
