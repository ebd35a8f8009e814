using System.Diagnostics;
using Engine.Diagnostics;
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
    private readonly Dictionary<string, FrameProfile> _profiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FrameProfile> _spikes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _spikeCollections = new(StringComparer.Ordinal);
    private readonly FrameProfile _frame = new();

    /// <summary>
    /// When set, each phase of play also gets the time of every engine system, behaviour type and
    /// routine resume, over all its frames and over its spikes (frames of <see cref="SpikeMicroseconds"/> or more).
    /// </summary>
    public bool Profiled { get; init; }

    /// <summary>
    /// In a profile, the part of the frame the left-out time is spent inside (the scripted player runs
    /// within the input system), and the line it is moved to, so that the part shows its own cost only.
    /// </summary>
    public (string Part, Type Owner, string Line, Type LineOwner)? LeftOutInside { get; init; }

    /// <summary>A frame this long or longer counts as a spike.</summary>
    public double SpikeMicroseconds { get; init; } = 200;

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
            _frame.Clear();
            if (Profiled) host.World.Profile = _frame;
            var collections = GC.CollectionCount(0);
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
            if (Profiled)
            {
                if (LeftOutInside is var (part, owner, line, lineOwner))
                    _frame.Refile(part, owner, line, lineOwner, outAfter.Time - outBefore.Time, outAfter.Bytes - outBefore.Bytes);
                File(name, microseconds, GC.CollectionCount(0) - collections);
            }
            if (parts is null) continue;
            if (!_partsByPhase.TryGetValue(name, out var spent)) _partsByPhase[name] = spent = [];
            spent.Add(parts.End());
        }
        host.World.Profile = null;
    }

    private void File(string phase, double microseconds, int collections)
    {
        ProfileOf(_profiles, phase).Add(_frame);
        if (microseconds < SpikeMicroseconds) return;
        ProfileOf(_spikes, phase).Add(_frame);
        _spikeCollections[phase] = _spikeCollections.GetValueOrDefault(phase) + collections;
    }

    private static FrameProfile ProfileOf(Dictionary<string, FrameProfile> profiles, string phase)
    {
        if (!profiles.TryGetValue(phase, out var profile)) profiles[phase] = profile = new FrameProfile();
        return profile;
    }

    /// <summary>
    /// "prefix.logic.mean", "prefix.logic.p99" and "prefix.allocated" over all frames, then the same per phase ("prefix.PHASE.…").
    /// The overall bytes leave out the frames of <paramref name="loadingPhase"/>, if given: making a level
    /// allocates, once per level, and that figure is about steady play; the phase's own line still shows them.
    /// </summary>
    public void Report(FigureWriter figures, string prefix, string? loadingPhase = null)
    {
        Report(figures, prefix, [.. _byPhase.Values.SelectMany(s => s)],
            [.. _byPhase.Where(p => p.Key != loadingPhase).SelectMany(p => p.Value)]);
        foreach (var phase in _phaseOrder) Report(figures, $"{prefix}.{phase}", _byPhase[phase]);
        foreach (var phase in _phaseOrder)
        {
            if (_profiles.TryGetValue(phase, out var profile)) Report(figures, $"{prefix}.{phase}.profile", profile);
            if (!_spikes.TryGetValue(phase, out var spikes)) continue;
            figures.Figure($"{prefix}.{phase}.spikes.frames", spikes.Frames, "frames");
            figures.Figure($"{prefix}.{phase}.spikes.collections", _spikeCollections.GetValueOrDefault(phase), "collections");
            Report(figures, $"{prefix}.{phase}.spikes", spikes);
        }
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

    internal static void Report(FigureWriter figures, string prefix, FrameProfile profile)
    {
        foreach (var (part, owner, microseconds, bytes) in profile.PerFrame().Where(p => p.Microseconds >= 1 || p.Bytes > 0))
        {
            figures.Figure($"{prefix}.{part}.{NameOf(owner)}", microseconds, "us/frame");
            if (bytes > 0) figures.Figure($"{prefix}.{part}.{NameOf(owner)}.allocated", bytes, "bytes/frame");
        }
    }

    // A routine's body is a compiler-made type inside its class: "Class.<Method>d__N" says whose it is.
    private static string NameOf(Type type) => type.DeclaringType is { } outer ? NameOf(outer) + "." + type.Name : type.Name;

    private static void Report(FigureWriter figures, string prefix, List<(double Microseconds, long Bytes)> samples,
        List<(double Microseconds, long Bytes)>? steady = null)
    {
        if (samples.Count == 0) return;
        var times = samples.Select(s => s.Microseconds).Order().ToArray();
        figures.Figure(prefix + ".logic.mean", times.Average(), "us/frame");
        figures.Figure(prefix + ".logic.p99", times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)], "us/frame");
        figures.Figure(prefix + ".allocated", (steady is { Count: > 0 } ? steady : samples).Average(s => (double)s.Bytes), "bytes/frame");
        figures.Figure(prefix + ".frames", samples.Count, "frames");
    }
}
