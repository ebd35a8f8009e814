/*
 * Checks the helpers of CoroutineController that run an action after a time, after a condition or
 * after a physics step. Fire notes the frame it runs in, so the tests compare exact frames of 0.25
 * s. With a key, the wait is a registered coroutine that can be queried, stopped, overridden or
 * refused, and a timed wait then ends one frame later. Without a key, it runs outside the
 * Coroutines table.
 */
using LumenCoroutine;

namespace Lumen.Core.Tests.Coroutine;

public sealed class DelayedActionTests : SchedulerWorld
{
    private readonly List<int> _fired = [];

    private void Fire() => _fired.Add(Frame);

    public static TheoryData<string?, bool, int?> GivenTimeCases => new()
    {
        // key, ignoreTimeScale, frame of the action at time scale 0 with 0.25 s frames (null: never)
        { null, true, 4 },
        { null, false, null },
        // A keyed wait goes through the wrapper, which starts it one frame later.
        { "delay", true, 5 },
        { "delay", false, null },
    };

    [Theory]
    [MemberData(nameof(GivenTimeCases))]
    public void A_timed_action_counts_real_time_or_frozen_game_time(string? key, bool ignoreTimeScale, int? firedAt)
    {
        Host.World.Time.TimeScale = 0f;
        CoroutineController.DoAfterGivenTime(1f, Fire, key, ignoreTimeScale: ignoreTimeScale);

        for (var frame = 1; frame <= 12; frame++)
        {
            Host.Advance();
            // Checking after every frame catches an action that comes early, late or twice. A null
            // firedAt fails the pattern, so the list must then stay empty for all 12 frames.
            Assert.Equal(firedAt is { } at && frame >= at ? [at] : [], _fired);
        }
    }

    [Fact]
    public void A_keyed_timed_action_can_be_cancelled_and_an_unkeyed_one_cannot()
    {
        CoroutineController.DoAfterGivenTime(1f, Fire, "cancelled");
        CoroutineController.DoAfterGivenTime(1f, Fire);
        Host.Advance(2);

        Assert.True(CoroutineController.IsCoroutineRunning("cancelled"));
        // Two waits are pending, but the one without a key is not in the table. StopCoroutine has
        // nothing to find it by, and it fires at 4.
        Assert.Single(CoroutineController.Coroutines);
        CoroutineController.StopCoroutine("cancelled");
        Host.Advance(10);

        Assert.Equal([4], _fired);
    }

    [Fact]
    public void A_keyed_timed_action_follows_the_override_rule()
    {
        var first = new List<int>();
        CoroutineController.DoAfterGivenTime(1f, () => first.Add(Frame), "k");
        // Refused with one logged error, as "k" is taken until the first wait fires at 5.
        CoroutineController.DoAfterGivenTime(1f, Fire, "k");
        Host.Advance(8);
        CoroutineController.DoAfterGivenTime(0.5f, () => first.Add(Frame), "k2");
        // Both k2 waits start in frame 8 and the second replaces the first. Its 0.5 s are two
        // frames, plus one for the wrapper, so Fire runs at 11 and the replaced action never does.
        CoroutineController.DoAfterGivenTime(0.5f, Fire, "k2", overrideIfExists: true);
        Host.Advance(8);

        Assert.Equal([5], first);
        Assert.Equal([11], _fired);
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void The_extension_waits_in_real_time()
    {
        // Game time stands still, yet the action fires at 3: two frames for 0.5 s and one for the
        // keyed wrapper.
        Host.World.Time.TimeScale = 0f;
        ((Action)Fire).DoAfterGivenTime(0.5f, "ext");
        Host.Advance(4);

        Assert.Equal([3], _fired);
    }

    [Theory]
    [InlineData(null, 3)]
    [InlineData("condition", 3)]
    public void A_conditional_action_runs_once_in_the_first_frame_the_predicate_holds(string? key, int openAt)
    {
        CoroutineController.DoAfterCondition(() => Frame >= openAt, Fire, key);
        Host.Advance(6);

        Assert.Equal([openAt], _fired);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_keyed_conditional_wait_runs_until_the_predicate_holds_and_may_have_no_action()
    {
        var open = false;
        // The null action is accepted, which makes this a plain named wait whose end can be polled
        // through its key.
        CoroutineController.DoAfterCondition(() => open, null, "gate");
        Host.Advance(5);
        Assert.True(CoroutineController.IsCoroutineRunning("gate"));

        open = true;
        Host.Advance();
        Assert.False(CoroutineController.IsCoroutineRunning("gate"));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, null)]
    public void A_physics_step_action_waits_one_step_length_read_at_the_call(bool ignoreTimeScale, int? firedAt)
    {
        Host.World.Time.FixedDeltaTime = 1f;
        Host.World.Time.TimeScale = 0f;
        CoroutineController.DoAfterFixedUpdate(Fire, "step", ignoreTimeScale);
        // Changed after the call and without effect: the wait keeps its 1 s, which is four frames
        // plus one for the wrapper, so 5. In game time at scale 0 it never ends.
        Host.World.Time.FixedDeltaTime = 0.02f;
        Host.Advance(12);

        Assert.Equal(firedAt is { } at ? [at] : [], _fired);
    }

    [Fact]
    public void A_delayed_action_under_a_taken_key_is_refused()
    {
        // The condition never holds, so the key stays taken and the physics-step action is refused
        // for good.
        CoroutineController.DoAfterCondition(() => false, Fire, "taken");
        CoroutineController.DoAfterFixedUpdate(Fire, "taken");
        Host.Advance(10);

        Assert.Empty(_fired);
        Assert.Single(Log.Errors);
    }
}
