using System.Diagnostics;

namespace Engine.Diagnostics;

/// <summary>
/// Where a world's frames spend their time: the ticks of each engine system, each behaviour type's
/// per-frame callbacks and the routines' resumes, summed over the frames run while it is set as the
/// world's <see cref="Scene.World.Profile"/>. Costs nothing while no world has one.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(string Part, Type Owner), long> _ticks = [];

    /// <summary>Frames run with this profile set.</summary>
    public int Frames { get; internal set; }

    /// <summary>Ticks (of <see cref="Stopwatch.Frequency"/>) per part of the frame and the type that ran it.</summary>
    public IReadOnlyDictionary<(string Part, Type Owner), long> Ticks => _ticks;

    /// <summary>Adds the time since <paramref name="startTimestamp"/> to a part of the frame.</summary>
    internal void AddSince(string part, Type owner, long startTimestamp)
    {
        ref var ticks = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_ticks, (part, owner), out _);
        ticks += Stopwatch.GetTimestamp() - startTimestamp;
    }

    /// <summary>Microseconds per frame of each part, the costliest first.</summary>
    public IEnumerable<(string Part, Type Owner, double Microseconds)> PerFrame() =>
        _ticks.Select(e => (e.Key.Part, e.Key.Owner, e.Value * 1e6 / Stopwatch.Frequency / Math.Max(1, Frames)))
            .OrderByDescending(e => e.Item3);
}
