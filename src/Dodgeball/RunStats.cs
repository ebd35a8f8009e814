using System.Diagnostics;
using System.Globalization;

namespace Dodgeball;

/// <summary>
/// How a run went: frames, wall-clock time, the process's processor time (every thread, the
/// software rasteriser's too) and the managed memory allocated.
/// </summary>
public sealed record RunStats(long Frames, TimeSpan Wall, TimeSpan Cpu, long AllocatedBytes)
{
    public double FramesPerSecond => Frames / Math.Max(Wall.TotalSeconds, 1e-9);

    public double CpuMillisecondsPerFrame => Cpu.TotalMilliseconds / Math.Max(Frames, 1);

    public double AllocatedBytesPerFrame => (double)AllocatedBytes / Math.Max(Frames, 1);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames in {Wall.TotalSeconds:0.00} s: {FramesPerSecond:0.0} fps, {CpuMillisecondsPerFrame:0.00} ms of CPU per frame");

    /// <summary>Measures from now until the returned function is called with the frame count.</summary>
    public static Func<long, RunStats> StartMeasuring()
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        return frames => new RunStats(
            frames,
            wall.Elapsed,
            Process.GetCurrentProcess().TotalProcessorTime - cpuBefore,
            GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
    }
}
