using Engine.Frame;
using Engine.Storage;
using Lumen.Core.Tests;
using LumenCoroutine;
using Plugins.HalStats;

namespace Lumen.Stats.Tests;

/// <summary>
/// A fresh manual-clock world over a real store file in a temporary folder, with empty stat tables and
/// scheduler and the log recorded. <see cref="Restart"/> closes everything and opens the same file again.
/// </summary>
public class StoreWorld : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lumen-stats-tests-" + Guid.NewGuid().ToString("N"));

    protected StoreWorld()
    {
        Directory.CreateDirectory(_folder);
        Host = Open();
    }

    protected ManualHost Host { get; private set; }

    protected LogRecorder Log { get; } = new();

    protected static KeyValueStore Store => Prefs.Store;

    /// <summary>Ends the process's view of the game: world, scheduler, stat table and store; then starts again on the same file.</summary>
    protected void Restart()
    {
        Close();
        Host = Open();
    }

    public void Dispose()
    {
        Close();
        Prefs.OpenInMemory();
        Log.Dispose();
        PlayerStats.Log.DebugLevel = LumenLog.DebugLevels.Info;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: the folder is under the system's temporary folder.
        }
        GC.SuppressFinalize(this);
    }

    private ManualHost Open()
    {
        CoroutineController.ResetForTests();
        PlayerStats.ResetForTests();
        TempStats.ResetForTests();
        Prefs.Open(_folder);
        return new ManualHost(0.25f);
    }

    private void Close()
    {
        Host.Dispose();
        Prefs.Close();
        CoroutineController.ResetForTests();
        PlayerStats.ResetForTests();
    }
}
