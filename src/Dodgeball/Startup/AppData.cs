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
    /// <exception cref="IOException">The data folder is a file, or cannot be made; the message names it as the data folder.</exception>
    public static AppData Open(string? folderOverride)
    {
        if (folderOverride is not null) DataFolder.SetOverride(Path.GetFullPath(folderOverride));
        var wanted = DataFolder.Path;
        if (File.Exists(wanted))
            throw new IOException($"The data folder '{wanted}'{(folderOverride is null ? "" : " (--data-dir)")} is a file; name a folder to keep the game's data in.");
        string folder;
        try
        {
            folder = DataFolder.Ensure();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{wanted}' cannot be made: {e.Message}", e);
        }
        var instanceLock = InstanceLock.Acquire(folder);
        PlatformLog.StartFile(folder);
        // The store opens in this folder on first use: in a window, that is the scene's build beside the
        // window's opening, so that loading the database engine does not hold the window up.
        Prefs.Close();
        return new AppData(folder, instanceLock);
    }

    public void Dispose()
    {
        Prefs.Close();
        PlatformLog.StopFile();
        _lock.Dispose();
    }
}
