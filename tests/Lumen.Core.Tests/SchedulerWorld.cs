using Engine.Frame;
using LumenCoroutine;

namespace Lumen.Core.Tests;

/// <summary>A fresh manual-clock world with an empty scheduler and the log recorded; frames start at 0.</summary>
public class SchedulerWorld : IDisposable
{
    protected SchedulerWorld(float frameTime = 0.25f)
    {
        CoroutineController.ResetForTests();
        Host = new ManualHost(frameTime);
    }

    protected ManualHost Host { get; }

    protected LogRecorder Log { get; } = new();

    protected int Frame => Host.World.Time.FrameCount;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Log.Dispose();
        Host.Dispose();
        CoroutineController.ResetForTests();
    }
}
