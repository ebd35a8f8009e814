using System.Collections;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>A running frame-stepped procedure, owned by a behaviour. Yield a <c>Routine</c> to wait for it to end.</summary>
public sealed class Routine
{
    // Empty only while an ended entry no one holds waits to be reused, when no one can see it.
    private Behaviour? _owner;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        _owner = owner;
        Body = body;
        Held = true;
    }

    /// <summary>An entry no caller holds (a delayed call, a routine started without a handle), made ready by <see cref="Reuse"/>.</summary>
    internal Routine()
    {
    }

    public Behaviour Owner => _owner!;

    /// <summary>True until the procedure has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The procedure's steps; none for a delayed call, which runs <see cref="Call"/> once or <see cref="Repeat"/> until it says stop.</summary>
    internal IEnumerator? Body { get; private set; }

    /// <summary>What a delayed call runs when its wait is over.</summary>
    internal Action? Call { get; private set; }

    /// <summary>What a repeated call runs at each of its waits, going on while it returns true.</summary>
    internal Func<bool>? Repeat { get; private set; }

    /// <summary>A handle to the routine went back to its starter: the entry is never reused.</summary>
    internal bool Held { get; }

    /// <summary>What the profile counts the routine's steps under.</summary>
    internal Type ProfiledType => Body?.GetType() ?? Call?.Target?.GetType() ?? Repeat?.Target?.GetType() ?? typeof(Action);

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

    /// <summary>
    /// Makes this entry, new or ended, a routine of <paramref name="body"/>, a delayed <paramref name="call"/>
    /// or a <paramref name="repeat"/>ed one (exactly one of them): the runner keeps ended entries no caller holds for the next start.
    /// </summary>
    internal void Reuse(Behaviour owner, IEnumerator? body, Action? call, Func<bool>? repeat)
    {
        _owner = owner;
        Body = body;
        Call = call;
        Repeat = repeat;
        IsRunning = true;
        Condition = null;
        Awaited = null;
        Waiter = null;
    }

    /// <summary>Lets go of what an ended entry held, so that it keeps nothing alive while it waits to be reused.</summary>
    internal void Forget()
    {
        _owner = null;
        Body = null;
        Call = null;
        Repeat = null;
        Condition = null;
        Awaited = null;
    }
}
