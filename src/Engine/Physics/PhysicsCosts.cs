using System.Diagnostics;
using JitterWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// Where the physics step's time goes, summed over the steps while a benchmark has switched it on:
/// reading the scene in, the library's step, writing simulated poses back, finding contacts, and
/// delivering them to game code (whose callbacks are counted there); then the library's own stages
/// of its step, which together make the "step" part.
/// </summary>
internal sealed class PhysicsCosts
{
    /// <summary>How many of <see cref="PartNames"/>, from the first, add up to the whole.</summary>
    public const int WholeParts = 5;

    public static readonly string[] PartNames =
    [
        "sync_in", "step", "write_back", "contacts", "deliver",
        .. Enum.GetNames<JitterWorld.Timings>()[..(int)JitterWorld.Timings.Last].Select(static n => "step." + n),
    ];

    private readonly long[] _ticks = new long[WholeParts];
    private readonly double[] _libraryMilliseconds = new double[(int)JitterWorld.Timings.Last];
    private long _partStart;

    /// <summary>Total time of each part in <see cref="PartNames"/> order so far, in microseconds.</summary>
    public void CopyTotals(double[] microseconds)
    {
        for (var i = 0; i < _ticks.Length; i++) microseconds[i] = _ticks[i] * 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < _libraryMilliseconds.Length; i++) microseconds[WholeParts + i] = _libraryMilliseconds[i] * 1e3;
    }

    /// <summary>Adds the stages of the library's step that just ran.</summary>
    public void AddLibraryStep(JitterWorld world)
    {
        var timings = world.DebugTimings;
        for (var i = 0; i < _libraryMilliseconds.Length; i++) _libraryMilliseconds[i] += timings[i];
    }

    public void Begin() => _partStart = Stopwatch.GetTimestamp();

    /// <summary>Ends part <paramref name="part"/> and begins the next one.</summary>
    public void Lap(int part)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[part] += now - _partStart;
        _partStart = now;
    }
}
