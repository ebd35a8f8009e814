using Engine.Diagnostics;
using Engine.Storage;

namespace Dodgeball.Startup;

/// <summary>
/// The player's data folder for this run: the log file and the persistent store live there. Disposing
/// saves and closes both, so nothing the run wrote is lost.
/// </summary>
public sealed class AppData : IDisposable
{
    private AppData(string folder) => Folder = folder;

    public string Folder { get; }

    public static AppData Open(string? folderOverride)
    {
        if (folderOverride is not null) DataFolder.SetOverride(Path.GetFullPath(folderOverride));
        var folder = DataFolder.Ensure();
        PlatformLog.StartFile(folder);
        Prefs.Open(folder);
        return new AppData(folder);
    }

    public void Dispose()
    {
        Prefs.Close();
        PlatformLog.StopFile();
    }
}
