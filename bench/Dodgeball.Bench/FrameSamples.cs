using System.Diagnostics;
using Engine.Frame;

namespace Dodgeball.Bench;

/// <summary>
/// Every measured frame's logic time and allocated bytes, filed under the phase of play it ran in, so
/// that a costly moment (a throw, a dodge) shows beside the steady running.
/// </summary>
public sealed class FrameSamples
{
    private readonly Dictionary<string, List<(double Microseconds, long Bytes)>> _byPhase = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<double[]>> _partsByPhase = new(StringComparer.Ordinal);
    private readonly List<string> _phaseOrder = [];
    private PartCosts? _parts;

    /// <summary>
    /// Runs and measures <paramref name="frames"/> frames one at a time, each filed under what <paramref name="phase"/> says before it runs.
    /// <paramref name="leftOut"/> gives the running time and bytes of a part of the frame that is not the game's (the scripted player), to take away.
    /// <paramref name="parts"/>, when given, is read around every frame too, and reported per phase beside the whole.
    /// </summary>
    public void Measure(ManualHost host, int frames, Func<string> phase, Func<(TimeSpan Time, long Bytes)>? leftOut = null, PartCosts? parts = null)
    {
        _parts = parts;
        for (var i = 0; i < frames; i++)
        {
            var name = phase();
            parts?.Begin();
            var outBefore = leftOut?.Invoke() ?? default;
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Advance();
            var elapsed = Stopwatch.GetElapsedTime(start);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var outAfter = leftOut?.Invoke() ?? default;
            var microseconds = (elapsed - (outAfter.Time - outBefore.Time)).TotalMicroseconds;
            bytes -= outAfter.Bytes - outBefore.Bytes;
            if (!_byPhase.TryGetValue(name, out var samples))
            {
                _byPhase[name] = samples = [];
                _phaseOrder.Add(name);
            }
            samples.Add((microseconds, bytes));
            if (parts is null) continue;
            if (!_partsByPhase.TryGetValue(name, out var spent)) _partsByPhase[name] = spent = [];
            spent.Add(parts.End());
        }
    }

    /// <summary>"prefix.logic.mean", "prefix.logic.p99" and "prefix.allocated" over all frames, then the same per phase ("prefix.PHASE.…").</summary>
    public void Report(FigureWriter figures, string prefix)
    {
        Report(figures, prefix, [.. _byPhase.Values.SelectMany(s => s)]);
        foreach (var phase in _phaseOrder) Report(figures, $"{prefix}.{phase}", _byPhase[phase]);
        if (_parts is null) return;
        ReportParts(figures, prefix, [.. _partsByPhase.Values.SelectMany(s => s)]);
        foreach (var phase in _phaseOrder) ReportParts(figures, $"{prefix}.{phase}", _partsByPhase[phase]);
    }

    /// <summary>"prefix.PARTS.mean" (all parts together) and "prefix.PARTS.NAME.mean" per part, in microseconds per frame.</summary>
    private void ReportParts(FigureWriter figures, string prefix, List<double[]> spent)
    {
        if (spent.Count == 0) return;
        var parts = _parts!;
        figures.Figure($"{prefix}.{parts.Prefix}.mean", spent.Average(s => s.AsSpan(0, parts.WholeParts).ToArray().Sum()), "us/frame");
        for (var i = 0; i < parts.Names.Count; i++)
            figures.Figure($"{prefix}.{parts.Prefix}.{parts.Names[i]}.mean", spent.Average(s => s[i]), "us/frame");
    }

    private static void Report(FigureWriter figures, string prefix, List<(double Microseconds, long Bytes)> samples)
    {
        if (samples.Count == 0) return;
        var times = samples.Select(s => s.Microseconds).Order().ToArray();
        figures.Figure(prefix + ".logic.mean", times.Average(), "us/frame");
        figures.Figure(prefix + ".logic.p99", times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)], "us/frame");
        figures.Figure(prefix + ".allocated", samples.Average(s => (double)s.Bytes), "bytes/frame");
        figures.Figure(prefix + ".frames", samples.Count, "frames");
    }
}
