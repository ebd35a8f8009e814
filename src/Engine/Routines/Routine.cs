using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>A running frame-stepped procedure, owned by a behaviour. Yield a <c>Routine</c> to wait for it to end.</summary>
public sealed class Routine
{
    // Empty only while an ended delayed call waits to be reused, when no one can see it.
    private Behaviour? _owner;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        _owner = owner;
        Body = body;
    }

    /// <summary>An entry for delayed calls, made ready by <see cref="ReuseForCall"/>.</summary>
    internal Routine()
    {
    }

    public Behaviour Owner => _owner!;

    /// <summary>True until the procedure has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The procedure's steps; none for a delayed call, which runs <see cref="Call"/> once instead.</summary>
    internal IEnumerator? Body { get; }

    /// <summary>What a delayed call runs when its wait is over.</summary>
    internal Action? Call { get; private set; }

    /// <summary>What the profile counts the routine's steps under.</summary>
    internal Type ProfiledType => Body?.GetType() ?? Call?.Target?.GetType() ?? typeof(Action);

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

    /// <summary>Makes a delayed call of this entry, new or ended: the runner keeps ended calls for the next one, as no caller holds them.</summary>
    internal void ReuseForCall(Behaviour owner, Action call)
    {
        _owner = owner;
        Call = call;
        IsRunning = true;
        Condition = null;
        Awaited = null;
        Waiter = null;
    }

    /// <summary>Lets go of what an ended delayed call held, so that it keeps nothing alive while it waits to be reused.</summary>
    internal void Forget()
    {
        _owner = null;
        Call = null;
        Condition = null;
    }
}
