using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>A running frame-stepped procedure, owned by a behaviour. Yield a <c>Routine</c> to wait for it to end.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True until the procedure has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Body { get; }

    internal WaitKind Wait { get; set; }

    /// <summary>The frame before which a frame-based wait may not resume.</summary>
    internal int NotBeforeFrame { get; set; }

    internal double Until { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>The routine that yielded this one and resumes as soon as it ends.</summary>
    internal Routine? Waiter { get; set; }

    internal RoutineRunner? Runner { get; set; }

    /// <summary>Ends the routine without another step; a routine waiting for it resumes at the next routine pass (later this frame when that pass has not run yet).</summary>
    public void Stop()
    {
        IsRunning = false;
    }

    internal void MarkEnded() => IsRunning = false;
}
