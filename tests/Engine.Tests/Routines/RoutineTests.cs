/*
 * Checks when routines and delayed or repeated calls resume within a frame, and what ends them.
 * Most tests start a routine on _owner, run frames by hand and compare a log of steps stamped with
 * the frame count, where frame 0 is the time before the first Advance. Frames last 0.01 s unless a
 * test says otherwise and physics steps 0.02 s, so by default a step falls on every second frame.
 * Where the place inside a frame matters, PhaseProbe tells which callback ran last.
 */
using System.Collections;
using Engine.Frame;
using Engine.Routines;
using Engine.Scene;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly ManualHost _host = new(0.01f);
    private readonly Owner _owner;
    private readonly List<string> _log = [];

    public RoutineTests() => _owner = new GameObject("owner").AddComponent<Owner>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs a step before each yield and "end" after the last wait, so the log shows the frame in
    /// which each wait resumed. With a count of 1 there is a single wait between "step0" and "end".
    /// </summary>
    private IEnumerator Steps(object? instruction, int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add($"step{i}@{_host.World.Time.FrameCount}");
            yield return instruction;
        }
        _log.Add($"end@{_host.World.Time.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_one_frame_waits_resume_on_the_next_frames()
    {
        var routine = _owner.StartRoutine(Steps(null, 2));
        // Logged before any Advance: starting a routine runs it up to its first yield within the
        // call.
        Assert.Equal(["step0@0"], _log);
        _host.Advance(2);
        Assert.Equal(["step0@0", "step1@1", "end@2"], _log);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, _host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Twenty frames are 0.2 s of real time, four times the 0.05 s waits, so a wait that has not
    /// resumed by then is frozen and not just late. Physics steps stop with game time, and so do
    /// waits for them.
    /// </summary>
    public static TheoryData<string, object, int, bool> TimeScaleZeroCases => new()
    {
        // instruction, frames of 0.01 s real time at time scale 0, resumed?
        { "game-time wait", new WaitForSeconds(0.05f), 20, false },
        { "real-time wait", new WaitForSecondsRealtime(0.05f), 20, true },
        { "one frame", "frame", 1, true },
        { "physics step", WaitForFixedUpdate.Instance, 20, false },
        { "end of frame", WaitForEndOfFrame.Instance, 1, true },
        { "condition", new WaitUntil(() => true), 1, true },
        { "negated condition", new WaitWhile(() => false), 1, true },
    };

    [Theory]
    [MemberData(nameof(TimeScaleZeroCases))]
    public void At_time_scale_zero_game_time_waits_freeze_and_real_time_waits_do_not(string name, object instruction, int frames, bool resumed)
    {
        _host.World.Time.TimeScale = 0f;
        // The text "frame" stands for a null instruction, because the table's column does not take
        // null.
        _owner.StartRoutine(Steps(instruction is "frame" ? null : instruction));
        _host.Advance(frames);
        Assert.True(resumed == _log.Any(l => l.StartsWith("end", StringComparison.Ordinal)), name);
    }

    /// <summary>
    /// The timed waits count from frame 1's time of 0.04 s, so they are due at 0.09 s: frame 2 at
    /// 0.08 s is too early and frame 3 at 0.12 s resumes them. The physics-step and end-of-frame
    /// waits still finish inside frame 1.
    /// </summary>
    public static TheoryData<string, object?, string> AcrossPhysicsStepCases => new()
    {
        // Frames of 0.04 s hold two 0.02 s steps; each instruction is yielded right after the first step of frame 1.
        { "one frame", null, "after Update, step 4, frame 2" },
        { "game-time wait", new WaitForSeconds(0.05f), "after Update, step 6, frame 3" },
        { "real-time wait", new WaitForSecondsRealtime(0.05f), "after Update, step 6, frame 3" },
        { "condition", new WaitUntil(() => true), "after Update, step 4, frame 2" },
        { "negated condition", new WaitWhile(() => false), "after Update, step 4, frame 2" },
        { "physics step", WaitForFixedUpdate.Instance, "after FixedUpdate, step 2, frame 1" },
        { "end of frame", WaitForEndOfFrame.Instance, "after LateUpdate, step 2, frame 1" },
    };

    [Theory]
    [MemberData(nameof(AcrossPhysicsStepCases))]
    public void A_wait_yielded_inside_a_physics_step_resumes_at_its_own_place_in_the_frame(string name, object? instruction, string expected)
    {
        var probe = _owner.GameObject.AddComponent<PhaseProbe>();
        var time = _host.World.Time;
        string? resumed = null;
        _owner.StartRoutine(YieldInsideStep());
        _host.Advance(3, 0.04f);
        Assert.True(expected == resumed, $"{name}: expected '{expected}', got '{resumed}'");

        IEnumerator YieldInsideStep()
        {
            // Brings the routine to just after the first step of frame 1, so the instruction under
            // test is yielded from inside the physics phase.
            yield return WaitForFixedUpdate.Instance;
            yield return instruction;
            resumed = $"after {probe.Last}, step {time.FixedStepCount}, frame {time.FrameCount}";
        }
    }

    [Fact]
    public void A_game_time_wait_resumes_on_the_first_frame_at_or_past_its_time()
    {
        // Frame 3 is at 0.03 s and frame 4 at 0.04 s, so 0.035 s is first passed on frame 4.
        _owner.StartRoutine(Steps(new WaitForSeconds(0.035f)));
        _host.Advance(3);
        Assert.DoesNotContain(_log, l => l.StartsWith("end", StringComparison.Ordinal));
        _host.Advance();
        Assert.Equal("end@4", _log[^1]);
    }

    [Fact]
    public void Physics_step_waits_resume_after_the_step_that_follows_them()
    {
        // 0.01 s frames and 0.02 s steps: a physics step runs on every second frame.
        var steps = new List<long>();
        _owner.StartRoutine(Record(steps));
        _host.Advance(6);
        Assert.Equal([1, 2, 3], steps);
        Assert.Equal(3, _host.World.Time.FixedStepCount);

        IEnumerator Record(List<long> into)
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                // The routine resumes while the step still counts as running, and the step's
                // number already includes it.
                Assert.True(_host.World.Time.InFixedStep);
                into.Add(_host.World.Time.FixedStepCount);
            }
        }
    }

    /// <summary>
    /// The constructor throws, so the error points to the code that made the wait and not to a
    /// later frame.
    /// </summary>
    [Fact]
    public void A_wait_of_nan_seconds_is_refused_where_it_is_made()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSeconds(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitForSecondsRealtime(float.NaN));
    }

    [Fact]
    public void Condition_waits_are_tested_once_per_frame()
    {
        var tests = 0;
        var open = false;
        _owner.StartRoutine(Steps(new WaitUntil(() => { tests++; return open; })));
        _host.Advance(3);
        // Three frames make three tests, so the start itself does not test the condition.
        Assert.Equal(3, tests);
        open = true;
        _host.Advance();
        Assert.Equal("end@4", _log[^1]);

        _log.Clear();
        var hold = true;
        _owner.StartRoutine(Steps(new WaitWhile(() => hold)));
        _host.Advance(2);
        // The cleared log holds the first step alone while the condition is true; the end joins it
        // on the frame after it turns false.
        Assert.Single(_log);
        hold = false;
        _host.Advance();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_its_end_and_resumes_in_the_same_frame()
    {
        _owner.StartRoutine(Outer());
        _host.Advance(3);
        Assert.Equal(["outer", "step0@0", "step1@1", "end@2", "after@2"], _log);

        IEnumerator Outer()
        {
            _log.Add("outer");
            // The inner enumerator is yielded directly, without a start of its own. Its first step
            // runs at once, and its end in frame 2 lets the outer routine go on in that same
            // frame.
            yield return Steps(null, 2);
            _log.Add($"after@{_host.World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_one_or_all_routines_and_ending_with_the_owner()
    {
        var a = _owner.StartRoutine(Steps(null, 10));
        var b = _owner.StartRoutine(Steps(null, 10));
        _owner.StopRoutine(a);
        _host.Advance();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Stopping all routines and deactivating the object take effect at once, as no frame runs
        // before the checks.
        _owner.StopAllRoutines();
        Assert.False(b.IsRunning);

        var c = _owner.StartRoutine(Steps(null, 10));
        _owner.GameObject.SetActive(false);
        Assert.False(c.IsRunning);
        // A routine cannot start on an inactive object, so the owner is switched on again before
        // the last case.
        _owner.GameObject.SetActive(true);

        var d = _owner.StartRoutine(Steps(null, 10));
        EngineObject.Destroy(_owner);
        // Destroying the owner is given a frame to take effect before the check.
        _host.Advance();
        Assert.False(d.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_or_a_template_is_refused_clearly()
    {
        _owner.GameObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => _owner.StartRoutine(Steps(null)));
        Assert.Contains("inactive", error.Message);

        var template = new GameObject("template", World.CreateTemplateWorld()).AddComponent<Owner>();
        error = Assert.Throws<InvalidOperationException>(() => template.StartRoutine(Steps(null)));
        Assert.Contains("template", error.Message);
        // Neither refused start may have run the routine's first step.
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(CallbackErrorPolicy.Report, false)]
    [InlineData(CallbackErrorPolicy.Report, true)]
    [InlineData(CallbackErrorPolicy.Throw, false)]
    [InlineData(CallbackErrorPolicy.Throw, true)]
    public void A_failing_step_or_wait_condition_ends_its_routine_without_taking_the_others_down(CallbackErrorPolicy policy, bool inCondition)
    {
        _host.World.CallbackErrors = policy;
        var failures = 0;
        _host.World.CallbackFailed += (_, _) => failures++;
        var bad = _owner.StartRoutine(inCondition ? Steps(new WaitUntil(() => throw new InvalidOperationException("boom"))) : Failing());
        // Started after the failing routine and needing three frames, it shows that a failure
        // neither ends nor blocks its neighbours under either policy.
        var good = _owner.StartRoutine(Steps(null, 3));

        // Under Throw the failure comes out of Advance as a CallbackException and raises no event;
        // under Report Advance returns normally and the event is raised once.
        if (policy == CallbackErrorPolicy.Throw) Assert.Throws<CallbackException>(() => _host.Advance());
        else _host.Advance();
        Assert.False(bad.IsRunning);
        _host.Advance(3);
        Assert.False(good.IsRunning);
        Assert.Equal(policy == CallbackErrorPolicy.Report ? 1 : 0, failures);

        static IEnumerator Failing()
        {
            // The yield moves the failure into the next frame; without it the exception would
            // already be thrown while the routine starts.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Delayed_calls_run_once_where_their_wait_would_resume_and_stop_with_the_owners_routines()
    {
        var calls = new List<string>();
        // 0.025 s is first passed at 0.03 s, on frame 3, while the condition holds from frame 1.
        // The later call to be registered therefore runs first.
        _owner.CallAfter(0.025f, () => calls.Add($"game@{_host.World.Time.FrameCount}"));
        _owner.CallWhen(() => _host.World.Time.FrameCount >= 1, () => calls.Add($"condition@{_host.World.Time.FrameCount}"));
        _host.Advance(5);
        Assert.Equal(["condition@1", "game@3"], calls);

        // Ended calls' entries serve the next ones; a stop ends those waiting, and nothing runs twice.
        _owner.CallAfter(0.02f, () => calls.Add("stopped"));
        _owner.StopAllRoutines();
        // Made at frame 5, a call with no delay waits for the next frame and runs at 6, not inside
        // CallAfter.
        _owner.CallAfter(0f, () => calls.Add($"again@{_host.World.Time.FrameCount}"));
        _host.Advance(5);
        Assert.Equal(["condition@1", "game@3", "again@6"], calls);
        Assert.Equal(0, _host.World.Routines.RunningCount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Repeated_calls_run_where_a_routine_yielding_the_same_wait_resumes(bool physicsStep, bool startedInsideStep)
    {
        // 0.03 s frames and 0.02 s steps: some frames hold two steps, some one.
        var probe = _owner.GameObject.AddComponent<PhaseProbe>();
        var time = _host.World.Time;
        var byRoutine = new List<string>();
        var byCall = new List<string>();
        // The call's log gets five entries as the routine's does: one written directly, which
        // takes this to 3, then repeats that bring it to 2, 1, 0 and -1, where the last returns
        // false and ends the calls.
        var left = 4;
        _owner.StartRoutine(Starter());
        _host.Advance(5, 0.03f);
        Assert.Equal(5, byRoutine.Count);
        Assert.Equal(byRoutine, byCall);

        IEnumerator Starter()
        {
            if (startedInsideStep) yield return WaitForFixedUpdate.Instance;
            _owner.StartRoutine(Looping());
            // A routine runs its first step when started but a repeated call waits for its first
            // turn, so this entry is written by hand to line the two logs up.
            Step(byCall);
            if (physicsStep) _owner.CallEachFixedStep(() => Step(byCall));
            else _owner.CallEachFrame(() => Step(byCall));
        }

        IEnumerator Looping()
        {
            while (Step(byRoutine)) yield return physicsStep ? WaitForFixedUpdate.Instance : null;
        }

        bool Step(List<string> log)
        {
            log.Add($"after {probe.Last}, step {time.FixedStepCount}, frame {time.FrameCount}");
            // The lists are compared by reference, which tells whether the call or the routine is
            // logging. The routine stops once its log holds five entries.
            return log == byCall ? --left >= 0 : log.Count < 5;
        }
    }

    [Fact]
    public void A_routine_started_without_a_handle_runs_like_any_and_its_ended_entry_serves_the_next_start()
    {
        _owner.RunRoutine(Steps(null, 3));
        _host.Advance();
        _owner.StopAllRoutines();
        // These frames would show the stopped routine's remaining steps if any were still to run.
        _host.Advance(3);
        Assert.Equal(["step0@0", "step1@1"], _log);

        // The stopped entry comes back for the next start, and nothing of the first routine steps again.
        var repeats = 0;
        _owner.RunRoutine(Steps(WaitForFixedUpdate.Instance, 1));
        _owner.CallEachFrame(() => ++repeats < 2);
        _host.Advance(4);
        // The second start is at frame 4, or 0.04 s. The next physics step comes at 0.06 s, so the
        // wait ends on frame 6.
        Assert.Equal(["step0@0", "step1@1", "step0@4", "end@6"], _log);
        // Returning false ends the repeats, here on the second call.
        Assert.Equal(2, repeats);
        Assert.Equal(0, _host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it serves as the component that routines are started on.
    /// </summary>
    private sealed class Owner : Behaviour;

    /// <summary>Remembers the last per-frame callback, which tells where in the frame a routine resumed.</summary>
    private sealed class PhaseProbe : Behaviour
    {
        public string Last { get; private set; } = "";

        protected override void FixedUpdate() => Last = nameof(FixedUpdate);

        protected override void Update() => Last = nameof(Update);

        protected override void LateUpdate() => Last = nameof(LateUpdate);
    }
}
