using Engine.Device;
using Engine.Frame;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Lumen.Core.Tests;
using LumenGames;
using LumenGM;

namespace Lumen.Backend.Tests.Support;

/// <summary>
/// A fresh backend client on a manual clock: a real store in a temporary folder (also the data folder),
/// a connected device, a 1080 × 1920 screen, the log recorded, and every request the client posts kept.
/// Stopwatches read the manual clock, so measured durations are frames, not wall time.
/// </summary>
public abstract class ClientWorld : IDisposable
{
    public const int GameId = 42;
    public const string Secret = "s3cr3t-k3y-do-not-log";

    private readonly List<FormRequest> _requests = [];

    protected ClientWorld()
    {
        Folder = Directory.CreateTempSubdirectory("lumen-backend-tests-").FullName;
        DataFolder.SetOverride(Folder);
        Connectivity.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
        Screen.SetSize(1080, 1920);
        Host = Open();
    }

    protected string Folder { get; }

    protected ManualHost Host { get; private set; }

    protected LogRecorder Log { get; } = new();

    /// <summary>The requests the client has posted, in order.</summary>
    protected IReadOnlyList<FormRequest> Requests => _requests;

    protected IEnumerable<string> Errors => Log.Errors;

    protected bool Logged(string text) => Log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>A game object with the configured lifecycle controller; its first frame starts the handshake.</summary>
    protected static LumGmController CreateController(string trackerUrl, int gameId = GameId, GameSettings? gameSettings = null)
    {
        var host = new GameObject("LumGmController");
        host.SetActive(false);
        var controller = host.AddComponent<LumGmController>();
        controller.Configure(new LumGmSettings(trackerUrl, gameId, Secret, gameSettings ?? new GameSettings()));
        host.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Runs frames of no length until <paramref name="condition"/> holds, waiting briefly for real I/O in
    /// between: game time stands still while a request is in flight.
    /// </summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting until " + what);
            Host.Advance(1, 0f);
            var pending = _requests.Where(r => !r.IsDone).Select(r => r.Completion).ToArray();
            if (pending.Length > 0 && !condition())
            {
                Task.WaitAny(pending, 10);
            }
        }
    }

    /// <summary>Runs until every request posted so far has finished and its routine has seen the answer.</summary>
    protected void RunUntilRequestsDone()
    {
        RunUntil(() => _requests.All(r => r.IsDone), "every request is done");
        Host.Advance(1, 0f);
    }

    /// <summary>
    /// Lets the requests in flight finish, then runs four frames (so that sends started a frame or a
    /// physics step later go out) and lets those finish too.
    /// </summary>
    protected void SendAll()
    {
        RunUntilRequestsDone();
        Host.Advance(4);
        RunUntilRequestsDone();
    }

    /// <summary>What a new run of the game would find: a new world and fresh statics over the same store file.</summary>
    protected void Restart()
    {
        Close();
        Host = Open();
    }

    /// <summary>
    /// What the next run finds after this one was killed: only what the store had saved to disk, with
    /// the requests in flight left to finish on their own (the backend may still count them).
    /// </summary>
    protected void Kill()
    {
        Prefs.ResetForTests();
        LumGmRequestForm.ResetForTests();
        _requests.Clear();
        Host.Dispose();
        BackendStatics.Reset();
        Host = Open();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Close();
        Prefs.OpenInMemory();
        Log.Dispose();
        RealStopwatch.UseSystemClock();
        Connectivity.Simulated = null;
        DataFolder.SetOverride(null);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: the folder is under the system's temporary folder.
        }
    }

    private ManualHost Open()
    {
        BackendStatics.Reset();
        Prefs.Open(Folder);
        LumGmRequestForm.Posting += _requests.Add;
        var host = new ManualHost(1f / 60f);
        RealStopwatch.Clock = () => TimeSpan.FromSeconds(host.World.Time.RealtimeSinceStartup);
        return host;
    }

    private void Close()
    {
        foreach (var request in _requests)
        {
            request.Abort();
        }

        _requests.Clear();
        Host.Dispose();
        Prefs.Close();
        BackendStatics.Reset();
    }
}
