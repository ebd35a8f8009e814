using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Callbacks that platform services deliver on the main thread: they are queued from any thread and run
/// by <see cref="Pump"/>, which the frame loop calls once per frame.
/// </summary>
public static class PlatformCallbacks
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>How many callbacks wait for the next <see cref="Pump"/>.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Queues a callback for the next <see cref="Pump"/>.</summary>
    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Queue.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callbacks queued before this call, in order; callbacks they queue wait for the next pump.
    /// A callback that throws is logged as an error and the others still run. Returns how many ran.
    /// </summary>
    public static int Pump()
    {
        var count = Queue.Count;
        var ran = 0;
        for (; ran < count && Queue.TryDequeue(out var callback); ran++)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                PlatformLog.Error("PlatformCallbacks: a callback failed: " + e);
            }
        }

        return ran;
    }

    /// <summary>Drops every queued callback.</summary>
    internal static void ResetForTests() => Queue.Clear();
}
