using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Diagnostics;

/// <summary>
/// Where a world's frames spend their time and memory: the ticks and allocated bytes of each engine
/// system, each behaviour type's per-frame callbacks and the routines' resumes, summed over the frames
/// run while it is set as the world's <see cref="Scene.World.Profile"/>. Costs nothing while no world has one.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(string Part, Type Owner), (long Ticks, long Bytes)> _totals = [];

    /// <summary>Frames run with this profile set.</summary>
    public int Frames { get; internal set; }

    /// <summary>Marks the start of a part of the frame for <see cref="AddSince"/>; nothing is read without a profile.</summary>
    internal static (long Timestamp, long Bytes) Mark(FrameProfile? profile) =>
        profile is null ? default : (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds the time and bytes since <paramref name="start"/> to a part of the frame.</summary>
    internal void AddSince(string part, Type owner, (long Timestamp, long Bytes) start)
    {
        var ticks = Stopwatch.GetTimestamp() - start.Timestamp;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        // Read before the entry is added, so that the table's own growth is not counted.
        ref var total = ref CollectionsMarshal.GetValueRefOrAddDefault(_totals, (part, owner), out _);
        total.Ticks += ticks;
        total.Bytes += bytes;
    }

    /// <summary>
    /// Moves time and bytes spent inside one part of the frame, but on someone else's behalf (a scripted
    /// player called from the input system), to a line of their own.
    /// </summary>
    public void Refile(string part, Type owner, string toPart, Type toOwner, TimeSpan time, long bytes)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(toOwner);
        var ticks = (long)(time.TotalSeconds * Stopwatch.Frequency);
        ref var from = ref CollectionsMarshal.GetValueRefOrAddDefault(_totals, (part, owner), out _);
        from.Ticks -= ticks;
        from.Bytes -= bytes;
        ref var to = ref CollectionsMarshal.GetValueRefOrAddDefault(_totals, (toPart, toOwner), out _);
        to.Ticks += ticks;
        to.Bytes += bytes;
    }

    /// <summary>Adds everything <paramref name="other"/> holds, its frames included.</summary>
    public void Add(FrameProfile other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Frames += other.Frames;
        foreach (var (key, value) in other._totals)
        {
            ref var total = ref CollectionsMarshal.GetValueRefOrAddDefault(_totals, key, out _);
            total.Ticks += value.Ticks;
            total.Bytes += value.Bytes;
        }
    }

    /// <summary>Forgets everything, keeping the table's room so that a profile reused frame after frame allocates nothing.</summary>
    public void Clear()
    {
        Frames = 0;
        _totals.Clear();
    }

    /// <summary>Microseconds and bytes per frame of each part, the costliest in time first.</summary>
    public IEnumerable<(string Part, Type Owner, double Microseconds, double Bytes)> PerFrame()
    {
        var frames = Math.Max(1, Frames);
        return _totals.Select(e => (e.Key.Part, e.Key.Owner, e.Value.Ticks * 1e6 / Stopwatch.Frequency / frames, (double)e.Value.Bytes / frames))
            .OrderByDescending(e => e.Item3);
    }
}
