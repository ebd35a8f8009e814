namespace Dodgeball.Startup;

/// <summary>
/// One running copy of the game per data folder: two would interleave the log and race on the store.
/// The lock is a file in the data folder held open exclusively for the run; the system lets it go
/// when the process ends in any way, so a killed run never leaves a stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "dodgeball.lock";

    // What the platform reports for a file another process holds exclusively: EWOULDBLOCK on Linux, a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <exception cref="GameAlreadyRunningException">Another copy holds the folder.</exception>
    /// <exception cref="IOException">The lock file cannot be made.</exception>
    public static InstanceLock Acquire(string folder)
    {
        try
        {
            return new InstanceLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            throw new GameAlreadyRunningException(folder, e);
        }
    }

    public void Dispose() => _file.Dispose();
}
