/*
 * Drives the static CoroutineController with a manual clock and checks in which frame routines
 * step, when events and callbacks come, and when a key is taken or free. The helper routines write
 * "name@frame" into _steps, the constructor's handler writes finished events into _finished, and
 * the tests compare both with exact lists after Host.Advance. Frames count from 0 and last 0.25 s,
 * and a routine started in frame n takes its first step in frame n+1. Two signals mark an end and
 * can come in different frames: the CoroutineFinished event and the onFinished callback given at
 * the start.
 */
using System.Collections;
using Engine.Routines;
using Engine.Scene;
using LumenCoroutine;

namespace Lumen.Core.Tests.Coroutine;

public sealed class CoroutineControllerTests : SchedulerWorld
{
    /// <summary>
    /// Compared as a whole with the logged error after the key is put in for {0}, so the line break
    /// and the hint are part of the expectation.
    /// </summary>
    private const string AlreadyExists = "[CoroutineController] : Coroutine ALREADY exists! Key: {0}\n"
        + "Hint: You can override it or if you want multiple instances then give this coroutine a key!";

    private readonly List<string> _steps = [];
    /// <summary>
    /// IsStopped is true for a routine ended by a stop or an override, and false for one that ran
    /// out or failed.
    /// </summary>
    private readonly List<(string Key, bool IsStopped)> _finished = [];

    /// <summary>
    /// The base constructor has already reset the scheduler and made the host when this handler is
    /// added.
    /// </summary>
    public CoroutineControllerTests() => CoroutineController.CoroutineFinished += (c, stopped) => _finished.Add((c.Key, stopped));

    /// <summary>Records "name@frame" at each step; waits a frame between steps.</summary>
    private IEnumerator Steps(string name, int count)
    {
        // The routine yields after its last step too, so it needs one more frame to end: with
        // count 2, started in frame 0, it steps at 1 and 2 and ends at 3.
        for (var i = 0; i < count; i++)
        {
            _steps.Add($"{name}@{Frame}");
            yield return null;
        }
    }

    /// <summary>
    /// The second entry appears only if the instruction completes and the routine is resumed, so
    /// its absence proves that a stopped routine was not continued.
    /// </summary>
    private IEnumerator WaitThenStep(string name, object instruction)
    {
        _steps.Add($"{name}@{Frame}");
        yield return instruction;
        _steps.Add($"{name} resumed@{Frame}");
    }

    [Fact]
    public void The_first_step_runs_one_frame_after_the_start_after_the_registration_and_the_started_event()
    {
        // Calling an iterator method runs none of its body, so this extra instance serves for the
        // key alone and adds nothing to _steps.
        var key = CoroutineController.GenerateKey(Steps("a", 2));
        var started = new List<string>();
        CoroutineController.CoroutineStarted += c => started.Add($"{c.Key} registered={CoroutineController.Coroutines.ContainsKey(c.Key)}");
        var results = new List<string>();

        CoroutineController.StartCoroutine(Steps("a", 2), onFinished: stopped => results.Add($"{stopped}@{Frame}"));

        Assert.Equal([$"{key} registered=True"], started);
        // The started event has come by now, during the StartCoroutine call, but the routine's
        // body has not been entered.
        Assert.Empty(_steps);
        Assert.True(CoroutineController.IsCoroutineRunning(key));
        Host.Advance(3);
        Assert.Equal(["a@1", "a@2"], _steps);
        Assert.Equal(["False@3"], results);
        Assert.Equal([(key, false)], _finished);
        Assert.False(CoroutineController.IsCoroutineRunning(key));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_second_start_of_one_definition_is_refused_and_the_first_keeps_running()
    {
        CoroutineController.StartCoroutine(Steps("first", 3));
        CoroutineController.StartCoroutine(Steps("second", 3));
        // Three frames bring the first routine to its last step but not to its end, so its key was
        // taken during the whole test.
        Host.Advance(3);

        Assert.Equal(["first@1", "first@2", "first@3"], _steps);
        // The arguments do not matter, since the key comes from the iterator's definition. Both
        // starts above therefore claimed this same key.
        var key = CoroutineController.GenerateKey(Steps("", 0));
        Assert.Equal(string.Format(null, AlreadyExists, key), Assert.Single(Log.Errors));
    }

    [Fact]
    public void With_a_key_per_instance_both_run()
    {
        CoroutineController.StartCoroutine(Steps("first", 2), "first");
        CoroutineController.StartCoroutine(Steps("second", 2), "second");
        Host.Advance(2);

        // Within a frame the routines step in the order in which they were started.
        Assert.Equal(["first@1", "second@1", "first@2", "second@2"], _steps);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Started_and_stopped_in_one_frame_a_routine_never_steps_and_reports_the_stop_on_the_next_frame()
    {
        var results = new List<string>();
        CoroutineController.StartCoroutine(Steps("a", 3), "a", onFinished: stopped => results.Add($"{stopped}@{Frame}"));
        // Stopping raises the finished event and clears the running state inside this call. The
        // onFinished callback waits until the wrapper is resumed, here in frame 1.
        CoroutineController.StopCoroutine("a");

        Assert.Equal([("a", true)], _finished);
        Assert.False(CoroutineController.IsCoroutineRunning("a"));
        Assert.Empty(results);
        Host.Advance();
        Assert.Equal(["True@1"], results);
        Host.Advance(3);
        Assert.Empty(_steps);
        // The wrapper's own end in frame 1 must not raise a second finished event for a routine
        // whose stop was already announced.
        Assert.Single(_finished);
    }

    [Fact]
    public void An_override_starts_the_new_routine_at_once_and_the_old_one_reports_its_stop_when_its_wait_ends()
    {
        var events = new List<string>();
        CoroutineController.CoroutineStarted += c => events.Add($"started@{Frame}");
        CoroutineController.StartCoroutine(WaitThenStep("old", new WaitForSeconds(1f)), "k", onFinished: s => events.Add($"old finished {s}@{Frame}"));
        Host.Advance(2);

        // Called in frame 2, so the new routine steps at 3 and ends at 4, before the old callback.
        // The old routine's finished event comes during this call, which is why ("k", true) stands
        // first in _finished although "old finished" is the last entry in events.
        CoroutineController.StartCoroutine(Steps("new", 1), "k", overrideIfExists: true, onFinished: s => events.Add($"new finished {s}@{Frame}"));
        Host.Advance(4);

        // Old: first step at 1, waits 1 s of 0.25 s frames, so its wrapper resumes at frame 5.
        Assert.Equal(["started@0", "started@2", "new finished False@4", "old finished True@5"], events);
        Assert.Equal(["old@1", "new@3"], _steps);
        Assert.Equal([("k", true), ("k", false)], _finished);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_finished_routine_reports_its_end_its_key_is_still_taken(bool overrideIfExists)
    {
        var seen = new List<string>();
        // The callback runs before the key is removed and before the finished event. A start from
        // here therefore meets a taken key, although the old routine no longer counts as running.
        CoroutineController.StartCoroutine(Steps("old", 1), "k", onFinished: stopped =>
        {
            seen.Add($"stopped={stopped} registered={CoroutineController.Coroutines.ContainsKey("k")} running={CoroutineController.IsCoroutineRunning("k")}");
            CoroutineController.StartCoroutine(Steps("new", 1), "k", overrideIfExists);
        });
        // The old routine steps at 1 and ends at 2, where its callback makes the second start. If
        // that is accepted, the new routine steps at 3 and ends at 4.
        Host.Advance(4);

        Assert.Equal(["stopped=False registered=True running=False"], seen);
        if (overrideIfExists)
        {
            // The ending routine counts as stopped: one event for it, then the new routine runs and ends.
            Assert.Equal(["old@1", "new@3"], _steps);
            Assert.Equal([("k", true), ("k", false)], _finished);
            Assert.Empty(Log.Errors);
        }
        else
        {
            Assert.Equal(["old@1"], _steps);
            Assert.Equal([("k", false)], _finished);
            Assert.Equal(string.Format(null, AlreadyExists, "k"), Assert.Single(Log.Errors));
        }
    }

    [Fact]
    public void A_routine_started_under_the_same_key_from_the_finished_event_runs_whole_in_a_wrapper_of_its_own()
    {
        var wrappers = new List<LumCoroutine>();
        var results = new List<string>();
        CoroutineController.CoroutineStarted += wrappers.Add;
        CoroutineController.CoroutineFinished += (c, _) =>
        {
            // The count keeps this to one restart. The event comes again when the new routine
            // ends, and without the check that would start another one each time.
            if (wrappers.Count == 1) CoroutineController.StartCoroutine(Steps("new", 2), "k", onFinished: s => results.Add($"new {s}@{Frame}"));
        };
        CoroutineController.StartCoroutine(Steps("old", 1), "k", onFinished: s => results.Add($"old {s}@{Frame}"));
        Host.Advance(6);

        // The old routine ends at 2, and the new one, started in that frame, steps at 3 and 4 and
        // ends at 5. No override is needed, as the key is already free when the finished event is
        // raised.
        Assert.Equal(["old@1", "new@3", "new@4"], _steps);
        Assert.Equal(["old False@2", "new False@5"], results);
        Assert.Equal([("k", false), ("k", false)], _finished);
        Assert.Equal(2, wrappers.Count);
        // While its finished event is being raised, a wrapper is not yet available for reuse, so a
        // start from the handler gets another one.
        Assert.NotSame(wrappers[0], wrappers[1]);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The failing routine records no steps of its own, so its row holds just the second run. The
    /// second run starts in frame 3 in all three cases, hence new@4 and new@5.
    /// </summary>
    public static TheoryData<string, string[]> PreviousRuns => new()
    {
        // how the wrapper's previous run ended, the steps of both runs
        { "stopped while paused", ["old@1", "new@4", "new@5"] },
        { "failed", ["new@4", "new@5"] },
        { "ended", ["old@1", "old@2", "new@4", "new@5"] },
    };

    [Theory]
    [MemberData(nameof(PreviousRuns))]
    public void A_wrapper_is_reused_once_its_routine_has_ended_and_carries_nothing_of_its_previous_run(string previousEnd, string[] steps)
    {
        // Needed for the failing case: the exception goes to the world's error reporting and the
        // frames keep advancing.
        Host.World.CallbackErrors = CallbackErrorPolicy.Report;
        var stopped = previousEnd == "stopped while paused";
        var results = new List<string>();
        CoroutineController.StartCoroutine(previousEnd == "failed" ? Failing() : Steps("old", 2), "old", onFinished: s => results.Add($"old {s}"));
        var used = CoroutineController.Coroutines["old"];
        Host.Advance();
        if (stopped)
        {
            // Pausing before the stop checks two things: a paused wrapper still gets to its end
            // once stopped, and the pause does not hold up the next routine that uses the wrapper.
            used.Paused = true;
            CoroutineController.StopCoroutine("old");
        }
        // By frame 3 each kind of previous run is over: the stopped one has left its pause, the
        // failing one threw at 2, and the two-step one ended at 3. Starting earlier could find the
        // wrapper still in use.
        Host.Advance(2);

        CoroutineController.StartCoroutine(Steps("new", 2), "new");
        var reused = CoroutineController.Coroutines["new"];
        // Being the same object is what gives the next checks their meaning, because key, pause
        // and callback must have been replaced or cleared on it.
        Assert.Same(used, reused);
        Assert.Equal("new", reused.Key);
        Assert.False(reused.Paused);
        Assert.Null(reused.Callback);
        Assert.True(reused.Running);
        Host.Advance(3);

        Assert.Equal(steps, _steps);
        Assert.Equal([$"old {stopped}"], results);
        Assert.Equal([("old", stopped), ("new", false)], _finished);
        Assert.Empty(CoroutineController.Coroutines);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_stopped_routine_that_waits_for_a_condition_that_never_holds_never_reports_its_end()
    {
        var results = new List<bool>();
        // The stop cannot cut the inner wait short. The callback is due when that wait ends, which
        // never happens here, while the finished event comes at the stop itself.
        CoroutineController.StartCoroutine(WaitThenStep("a", new WaitUntil(() => false)), "a", onFinished: results.Add);
        Host.Advance(2);
        CoroutineController.StopCoroutine("a");
        Host.Advance(20);

        Assert.Empty(results);
        Assert.Equal(["a@1"], _steps);
        Assert.Equal([("a", true)], _finished);
    }

    [Fact]
    public void Stopping_an_unknown_key_only_logs_the_error()
    {
        CoroutineController.StopCoroutine("missing");
        // The cast picks the overload that takes a routine rather than a key. A null routine is
        // ignored without an error, so the log holds just the line for "missing".
        CoroutineController.StopCoroutine((IEnumerator?)null);

        Assert.Equal(["[CoroutineController] : Coroutine does NOT exist! Key: missing"], Log.Errors);
        Assert.Empty(_finished);
    }

    [Fact]
    public void A_null_routine_is_registered_under_the_empty_key_and_ends_one_frame_later_by_itself()
    {
        var results = new List<string>();
        // With no key given, the key is generated, and for null that is the empty string. There is
        // nothing to step, so the wrapper ends on its first frame and reports a normal end, not a
        // stop.
        CoroutineController.StartCoroutine(null, onFinished: stopped => results.Add($"{stopped}@{Frame}"));

        Assert.True(CoroutineController.Coroutines.ContainsKey(""));
        Host.Advance();
        Assert.Equal(["False@1"], results);
        Assert.Equal([("", false)], _finished);
    }

    [Fact]
    public void The_host_lists_exactly_the_routines_that_started_and_have_not_finished()
    {
        CoroutineController.StartCoroutine(Steps("short", 1), "short");
        CoroutineController.StartCoroutine(Steps("long", 9), "long");
        // Refused because "long" is taken, so it must not add a second "long" to the host's list.
        CoroutineController.StartCoroutine(Steps("refused", 1), "long");
        var host = CoroutineWorker.Instance;
        Assert.Equal(["short", "long"], host.ActiveCoroutines);

        Host.Advance(2);
        Assert.Equal(["long"], host.ActiveCoroutines);
        CoroutineController.StopCoroutine("long");
        // The list is updated by the stop itself, with no frame in between.
        Assert.Empty(host.ActiveCoroutines);
    }

    [Fact]
    public void The_host_is_one_object_that_survives_scene_loads_and_is_made_again_once_destroyed()
    {
        Host.World.RegisterScene("other", _ => { });
        var host = CoroutineWorker.Instance;
        Assert.Same(host, CoroutineWorker.Instance);
        Assert.Equal("_CoroutineWorker", host.GameObject.Name);

        CoroutineController.StartCoroutine(Steps("a", 3), "a");
        Host.World.LoadScene("other");
        Host.Advance(3);
        // The steps go on without a gap across the scene load, so the host that runs them was not
        // destroyed with the old scene.
        Assert.Equal(["a@1", "a@2", "a@3"], _steps);
        Assert.Same(host, CoroutineWorker.Instance);

        EngineObject.Destroy(host.GameObject);
        Host.Advance();
        // Reading Instance after the destruction makes a new host, so a reference kept from before
        // must not be used any more.
        Assert.NotSame(host, CoroutineWorker.Instance);
        Assert.True(EngineObject.IsAlive(CoroutineWorker.Instance));
    }

    [Fact]
    public void A_paused_routine_is_held_frame_by_frame_without_a_step()
    {
        CoroutineController.StartCoroutine(Steps("a", 3), "a");
        Host.Advance();
        // Set in frame 1 after the first step. Frames 2 to 6 pass without a step, and the pause is
        // lifted in frame 6, so the second step comes at 7.
        CoroutineController.Coroutines["a"].Paused = true;
        Host.Advance(5);
        CoroutineController.Coroutines["a"].Paused = false;
        Host.Advance(2);

        Assert.Equal(["a@1", "a@7", "a@8"], _steps);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_ends_like_any_other_so_that_its_key_is_free_again()
    {
        var failures = new List<string>();
        Host.World.CallbackErrors = CallbackErrorPolicy.Report;
        Host.World.CallbackFailed += (e, _) => failures.Add(e.Message);
        var results = new List<bool>();
        CoroutineController.StartCoroutine(Failing(), "f", onFinished: results.Add);
        Host.Advance(2);

        Assert.Equal(["broken"], failures);
        // A failure is reported with stopped = false, so the callback alone cannot tell it from a
        // normal end. The exception itself arrives through CallbackFailed.
        Assert.Equal([false], results);
        Assert.Equal([("f", false)], _finished);
        Assert.False(CoroutineController.Coroutines.ContainsKey("f"));

        static IEnumerator Failing()
        {
            // The yield moves the exception to the second frame, so it is thrown on a resume and
            // not on the first step.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void Generated_keys_name_the_routine_definition_not_the_instance()
    {
        var key = CoroutineController.GenerateKey(Steps("a", 1));

        Assert.Equal(key, CoroutineController.GenerateKey(Steps("b", 7)));
        Assert.NotEqual(key, CoroutineController.GenerateKey(WaitThenStep("a", 1)));
        Assert.StartsWith(typeof(CoroutineControllerTests).FullName!, key, StringComparison.Ordinal);
        // Class and method have the same names here and only the namespace differs, so the key
        // must contain the full type name or the two routines would block each other.
        Assert.NotEqual(key, CoroutineController.GenerateKey(Namesake.CoroutineControllerTests.Steps()));
        Assert.Equal("", CoroutineController.GenerateKey(null));
        // A routine type that is not nested in a class gives the empty key, the same as null. Such
        // routines need an explicit key if more than one is to run at a time.
        Assert.Equal("", CoroutineController.GenerateKey(new TopLevelRoutine()));
    }
}
