using System.Collections;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Routines;

/// <summary>
/// Steps the routines of one world. Each wait is resumed at its own place in the frame: frame, time
/// and condition waits after <c>Update</c>, physics waits after each physics step, end-of-frame waits
/// after drawing. A wait yielded in frame N resumes in frame N + 1 at the earliest.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    // Ended entries no caller holds (delayed calls, routines started without a handle), reused by the next
    // ones: a game calls things later and starts small routines all the time.
    private readonly Stack<Routine> _spares = new();
    private readonly World _world;

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Routines that have not ended yet.</summary>
    public int RunningCount
    {
        get
        {
            var running = 0;
            foreach (var r in _routines)
                if (r.IsRunning) running++;
            return running;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ThrowIfCannotRun(owner);
        var routine = new Routine(owner, body) { Runner = this };
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Starts a routine as <see cref="Start"/> does, in an entry reused once it has ended, as no handle goes back.</summary>
    internal void Run(Behaviour owner, IEnumerator body)
    {
        ThrowIfCannotRun(owner);
        var routine = Spare(owner, body, null, null);
        _routines.Add(routine);
        Step(routine);
    }

    /// <summary>
    /// Runs <paramref name="call"/> once the wait is over, resumed where a routine yielding that wait
    /// would be: a game-time or real-time wait of <paramref name="seconds"/>, or the first frame in which
    /// <paramref name="condition"/> holds.
    /// </summary>
    internal void StartCall(Behaviour owner, WaitKind wait, float seconds, Func<bool>? condition, Action call) =>
        Schedule(owner, wait, seconds, condition, call, null);

    /// <summary>
    /// Runs <paramref name="repeat"/> at every one-frame wait (<see cref="WaitKind.Frame"/>) or physics step wait
    /// (<see cref="WaitKind.FixedStep"/>) from now on, where a routine yielding that wait would resume, until it returns false.
    /// </summary>
    internal void StartRepeat(Behaviour owner, WaitKind wait, Func<bool> repeat) => Schedule(owner, wait, 0f, null, null, repeat);

    private void Schedule(Behaviour owner, WaitKind wait, float seconds, Func<bool>? condition, Action? call, Func<bool>? repeat)
    {
        ThrowIfCannotRun(owner);
        var entry = Spare(owner, null, call, repeat);
        _routines.Add(entry);
        var time = _world.Time;
        entry.NotBeforeFrame = time.FrameCount + 1;
        entry.Wait = wait;
        entry.Condition = condition;
        entry.Until = wait switch
        {
            WaitKind.GameTime => time.Elapsed + seconds,
            WaitKind.RealTime => time.RealtimeSinceStartup + seconds,
            _ => 0,
        };
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
            if (routine.IsRunning && routine.Owner == owner) routine.Stop();
    }

    internal void ResumeFrameWaits()
    {
        var time = _world.Time;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.NotBeforeFrame > time.FrameCount) continue;
            var ready = r.Wait switch
            {
                WaitKind.Frame => true,
                WaitKind.GameTime => time.Elapsed >= r.Until,
                WaitKind.RealTime => time.RealtimeSinceStartup >= r.Until,
                WaitKind.Until => Test(r),
                WaitKind.While => !Test(r),
                WaitKind.Routine => r.Awaited is not { IsRunning: true },
                _ => false,
            };
            if (ready && r.IsRunning) Step(r);
        }
    }

    internal void ResumeFixedStepWaits() => ResumeAll(WaitKind.FixedStep);

    internal void ResumeEndOfFrameWaits() => ResumeAll(WaitKind.EndOfFrame);

    /// <summary>Forgets ended routines; runs once per frame so that no list shuffles while routines step.</summary>
    internal void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[kept++] = r;
            else if (!r.Held)
            {
                r.Forget();
                _spares.Push(r);
            }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private Routine Spare(Behaviour owner, IEnumerator? body, Action? call, Func<bool>? repeat)
    {
        var entry = _spares.Count > 0 ? _spares.Pop() : new Routine { Runner = this };
        entry.Reuse(owner, body, call, repeat);
        return entry;
    }

    private static void ThrowIfCannotRun(Behaviour owner)
    {
        if (owner.IsDestroyed)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: it has been destroyed.");
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object '{owner.GameObject.Name}' is inactive.");
    }

    private void ResumeAll(WaitKind kind)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == kind) Step(r);
        }
    }

    private bool Test(Routine routine)
    {
        var profile = _world.Profile;
        var start = FrameProfile.Mark(profile);
        try
        {
            return routine.Condition!();
        }
        catch (Exception e)
        {
            // Ended first: when the report throws, the routine must not be left waiting on a broken condition.
            End(routine);
            _world.ReportCallbackError(e, $"a wait condition of a routine on {routine.Owner}");
            return false;
        }
        finally
        {
            profile?.AddSince("RoutineWait", routine.ProfiledType, start);
        }
    }

    private void Step(Routine routine)
    {
        bool advanced;
        var profile = _world.Profile;
        var start = FrameProfile.Mark(profile);
        try
        {
            if (routine.Body is { } body) advanced = body.MoveNext();
            else if (routine.Repeat is { } repeat) advanced = repeat();
            else
            {
                routine.Call!();
                advanced = false;
            }
        }
        catch (Exception e)
        {
            End(routine);
            _world.ReportCallbackError(e, $"a routine on {routine.Owner}");
            return;
        }
        finally
        {
            // The routine's own step: what it started or ended inside is counted there too.
            profile?.AddSince("Routine", routine.ProfiledType, start);
        }
        if (!routine.IsRunning) return;
        if (!advanced)
        {
            End(routine);
            return;
        }
        // A repeated call keeps its wait; only a one-frame wait has a frame to move on.
        if (routine.Body is { } steps) SetWait(routine, steps.Current);
        else routine.NotBeforeFrame = _world.Time.FrameCount + 1;
    }

    private void SetWait(Routine routine, object? instruction)
    {
        var time = _world.Time;
        routine.NotBeforeFrame = time.FrameCount + 1;
        routine.Condition = null;
        routine.Awaited = null;
        switch (instruction)
        {
            case WaitForSeconds w:
                routine.Wait = WaitKind.GameTime;
                routine.Until = time.Elapsed + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                routine.Wait = WaitKind.RealTime;
                routine.Until = time.RealtimeSinceStartup + w.Seconds;
                break;
            case WaitUntil w:
                routine.Wait = WaitKind.Until;
                routine.Condition = w.Condition;
                break;
            case WaitWhile w:
                routine.Wait = WaitKind.While;
                routine.Condition = w.Condition;
                break;
            case WaitForFixedUpdate:
                routine.Wait = WaitKind.FixedStep;
                break;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                break;
            case Routine awaited:
                AwaitRoutine(routine, awaited);
                break;
            case IEnumerator nested:
                AwaitRoutine(routine, Start(routine.Owner, nested));
                break;
            default:
                routine.Wait = WaitKind.Frame;
                break;
        }
    }

    private static void AwaitRoutine(Routine routine, Routine awaited)
    {
        routine.Wait = WaitKind.Routine;
        routine.Awaited = awaited;
        if (awaited.IsRunning) awaited.Waiter = routine;
        else routine.NotBeforeFrame = 0;
    }

    private void End(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.MarkEnded();
        // A routine that yielded this one goes on at once, in the same frame.
        var waiter = routine.Waiter;
        routine.Waiter = null;
        if (waiter is { IsRunning: true, Wait: WaitKind.Routine } && waiter.Awaited == routine) Step(waiter);
    }
}
