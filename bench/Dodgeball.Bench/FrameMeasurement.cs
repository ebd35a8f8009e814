using System.Diagnostics;
using Engine.Frame;

namespace Dodgeball.Bench;

/// <summary>Steady-state cost of a frame: time and allocated bytes averaged over the measured frames, after a warm-up.</summary>
public readonly record struct FrameMeasurement(double MicrosecondsPerFrame, double BytesPerFrame)
{
    public static FrameMeasurement Measure(ManualHost host, int warmup, int frames) => Measure(host.Advance, warmup, frames);

    /// <param name="advance">Runs the given number of frames.</param>
    public static FrameMeasurement Measure(Action<int> advance, int warmup, int frames)
    {
        advance(warmup);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        advance(frames);
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new FrameMeasurement(clock.Elapsed.TotalMicroseconds / frames, (double)allocated / frames);
    }

    /// <summary>Prints the figures "<paramref name="prefix"/>.time" and "<paramref name="prefix"/>.allocated".</summary>
    public void Report(FigureWriter figures, string prefix)
    {
        figures.Figure(prefix + ".time", MicrosecondsPerFrame, "us/frame");
        figures.Figure(prefix + ".allocated", BytesPerFrame, "bytes/frame");
    }
}
