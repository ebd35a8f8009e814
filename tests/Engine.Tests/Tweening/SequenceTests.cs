/*
 * Checks how a sequence lays child tweens, intervals and callbacks on one timeline and plays them,
 * including restarts, loops, real time, killing, nesting and misuse. Most tests build a sequence
 * from probes, step the host by quarter seconds and compare either the sampled values or the order
 * of logged events. The two probe fields write to one shared log, so the order of events across
 * different children is visible as well. Frames and Sweep do the stepping, one recording log text
 * and the other values.
 */
using System.Collections;
using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly List<string> _log = [];
    private readonly Probe _x;
    private readonly Probe _y;

    public SequenceTests()
    {
        // Both probes get the same list, so their callbacks interleave in the order they ran.
        _x = new Probe(_log);
        _y = new Probe(_log);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames, logging "|" after each, and returns the log as one line.</summary>
    private string Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.Advance();
            _log.Add("|");
        }
        // Joins everything logged so far, including entries from earlier calls, so a test
        // comparing two plays has to clear the log in between.
        return string.Join(" ", _log);
    }

    /// <summary>
    /// Takes one sample after each frame, so index i holds the value at (i + 1) * 0.25 s from the
    /// call.
    /// </summary>
    private List<float> Sweep(Probe probe, int frames)
    {
        var values = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _host.Advance();
            values.Add(probe.Value);
        }
        return values;
    }

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_lay_out_one_timeline()
    {
        var z = new Probe(_log);
        var xs = new List<float>();
        // On the timeline a runs 0 to 1 s, b 0 to 0.5 s beside it, the interval 1 to 1.5 s, the
        // callback sits at 1.5 s and c runs 1.5 to 2.5 s. Insert takes an absolute time, so z runs
        // 0.25 to 0.75 s and does not move what was appended. The whole lasts ten frames.
        Tween.Sequence()
            .Append(_x.To(1f, 1f, "a"))
            .Join(_y.To(1f, 0.5f, "b"))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add($"callback@{_x.Value}"))
            .Append(_x.To(3f, 1f, "c"))
            .Insert(0.25f, z.To(1f, 0.5f, "z"))
            .OnUpdate(() => xs.Add(_x.Value))
            .OnComplete(() => _log.Add("seq:complete"))
            .OnKill(() => _log.Add("seq:kill"));

        // A frame that lands exactly on a start time already starts that child, which is why z
        // starts in the first frame. At the end the sequence's own callbacks come before the
        // children's kills, and those follow start time, not the order of adding: z precedes c
        // although it was added later.
        Assert.Equal(
            "a:start b:start z:start | b:complete | z:complete | a:complete | | callback@1 c:start | | | | " +
            "c:complete seq:complete seq:kill a:kill b:kill z:kill c:kill |",
            Frames(10));
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f, 1f, 1.5f, 2f, 2.5f, 3f], xs);
        Assert.Equal(1f, _y.Value);
        Assert.Equal(1f, z.Value);
    }

    [Fact]
    public void A_restarted_sequence_plays_again_as_a_new_one_would_taking_its_start_values_anew()
    {
        var sequence = Tween.Sequence()
            .Append(_x.To(1f, 0.5f, "a"))
            .AppendCallback(() => _log.Add("callback"))
            .Append(_y.To(1f, 0.5f, "b"))
            .OnComplete(() => _log.Add("seq:complete"));
        // Restarted in the frame it ended, while the runner still holds the ended play.
        var firstPlay = Frames(4);
        Assert.EndsWith("seq:complete a:kill b:kill |", firstPlay);
        _log.Clear();
        (_x.Value, _y.Value) = (3f, 0f);
        // The play must log the same events although x now begins at 3, because the first child
        // reads its start again and still ends at 1.
        sequence.Restart();
        Assert.Equal(firstPlay, Frames(4));
        Assert.Equal((1f, 1f), (_x.Value, _y.Value));

        // Restarted while playing: killed first, then from the start again, advanced once a frame.
        sequence.Restart();
        _x.Value = 0f;
        _host.Advance();
        Assert.Equal(0.5f, _x.Value);
        sequence.Restart();
        Assert.Contains("a:kill", _log);
        _x.Value = 0f;
        // One step per frame gives 0.5 and then 1. If the restart had left the sequence registered
        // twice, the first frame would already reach 1.
        Assert.Equal([0.5f, 1f], Sweep(_x, 2));
    }

    [Fact]
    public void A_child_takes_its_start_value_when_the_playhead_reaches_it()
    {
        Tween.Sequence().Append(_x.To(1f, 1f)).AppendInterval(0.5f).Append(_x.To(3f, 1f));
        _host.Advance(5);
        // Set at 1.25 s, inside the interval. The second child starts at 1.5 s, the next frame, so
        // it runs from 5 down to 3 instead of from 1 up.
        _x.Value = 5f;
        Assert.Equal([5f, 4.5f, 4f, 3.5f, 3f], Sweep(_x, 5));
    }

    [Fact]
    public void Restart_loops_put_every_child_back_to_its_start_and_run_callbacks_again()
    {
        var ends = 0;
        var sequence = Tween.Sequence()
            .Append(_x.To(1f, 1f))
            .Append(_x.To(2f, 1f))
            .AppendCallback(() => ends++)
            .SetLoops(2);
        // At 2 s the second loop begins: both children are back at their start.
        Assert.Equal([0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f], Sweep(_x, 16).Where((_, i) => i % 2 == 1));
        // The callback sits at the very end of the timeline and still runs once per loop, at 2 s
        // and at 4 s.
        Assert.Equal(2, ends);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backward_and_pass_callbacks_both_ways()
    {
        var passes = new List<float>();
        Tween.Sequence()
            .Append(_x.To(1f, 1f))
            .AppendCallback(() => passes.Add((float)_host.World.Time.Elapsed))
            .Append(_x.To(2f, 1f))
            .SetLoops(2, LoopMode.Yoyo);
        // The odd indexes are the half-second marks. The peak of 2 appears once, at the turn, and
        // the way back ends at the value x had before the first child.
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f], Sweep(_x, 16).Where((_, i) => i % 2 == 1));
        // The callback at 1 s is passed again on the way back, 1 s before the end of the 4 s.
        Assert.Equal([1f, 3f], passes);
    }

    [Theory]
    [InlineData(false, 0, "")]
    [InlineData(true, 2, "callback")]
    public void A_sequence_on_real_time_plays_while_game_time_stands_still(bool realTime, float expected, string log)
    {
        _host.World.Time.TimeScale = 0f;
        // SetUpdate is called on the sequence alone and its child follows. On real time two frames
        // cover the 0.25 s interval and half of the tween to 4, giving 2. The child is a plain
        // Tween.Float because Probe.To would add its own entries to the log.
        Tween.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(() => _log.Add("callback"))
            .Append(Tween.Float(() => _x.Value, v => _x.Value = v, 4f, 0.5f).SetEase(Ease.Linear))
            .SetUpdate(realTime);
        _host.Advance(2);
        Assert.Equal(expected, _x.Value);
        Assert.Equal(log, string.Join(" ", _log));
    }

    [Fact]
    public void Completing_a_sequence_ends_every_child_and_runs_the_callbacks_it_jumps_over()
    {
        var sequence = Tween.Sequence()
            .Append(_x.To(1f, 1f, "a"))
            .AppendCallback(() => _log.Add("callback"))
            .Append(_y.To(2f, 1f, "b"));
        _host.Advance();
        // At 0.25 s neither b nor the callback has been reached. Completing still runs them in
        // timeline order, with b started before it is completed, and the kills come last.
        sequence.Kill(complete: true);
        Assert.Equal((1f, 2f), (_x.Value, _y.Value));
        Assert.Equal("a:start a:complete callback b:start b:complete a:kill b:kill", string.Join(" ", _log));
    }

    [Fact]
    public void Killing_a_sequence_leaves_its_children_where_they_are()
    {
        var child = _x.To(1f, 1f, "a");
        var sequence = Tween.Sequence().Append(child).AppendCallback(() => _log.Add("callback"));
        _host.Advance(2);
        sequence.Kill();
        // These frames would carry the child to its end and past the callback if the kill had not
        // stopped both.
        _host.Advance(4);
        Assert.Equal(0.5f, _x.Value);
        Assert.Equal("a:start a:kill", string.Join(" ", _log));
        Assert.False(child.IsActive);
    }

    [Fact]
    public void A_sequence_plays_inside_another_and_a_routine_can_wait_for_the_whole()
    {
        var events = new List<string>();
        var inner = Tween.Sequence().Append(_y.To(1f, 0.5f)).AppendCallback(() => events.Add("inner"));
        // The inner sequence occupies 0.5 to 1 s of the outer one, so both callbacks fall due in
        // frame 4, the inner one first.
        var outer = Tween.Sequence().Append(_x.To(1f, 0.5f)).Append(inner).AppendCallback(() => events.Add("outer"));
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Wait(outer.WaitForCompletion(), events));

        _host.Advance(2);
        Assert.Equal((1f, 0f), (_x.Value, _y.Value));
        _host.Advance(2);
        Assert.Equal(1f, _y.Value);
        Assert.Equal(["inner", "outer"], events);
        // The routine resumes in the frame after the one in which the sequence completed, so 5 is
        // logged and not 4.
        _host.Advance();
        Assert.Equal(["inner", "outer", "resumed@5"], events);
    }

    public static TheoryData<string> Misuses => ["started child", "endless child", "child of another", "itself", "after start", "kill child", "delay child"];

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misusing_a_sequence_fails_at_once_with_a_clear_message(string misuse)
    {
        var sequence = Tween.Sequence().AppendInterval(10f);
        var played = _x.To(1f, 1f);
        var child = _y.To(1f, 1f);
        Tween.Sequence().Append(child);
        // This frame starts the long sequence and the two tweens, which the cases about started or
        // owned tweens depend on.
        _host.Advance();

        // Wrapped in delegates so that the exception is thrown inside the assertion. The last arm
        // serves "delay child".
        Action act = misuse switch
        {
            "started child" => () => Tween.Sequence().Append(played),
            "endless child" => () => Tween.Sequence().Append(_x.To(1f, 1f).SetLoops(-1)),
            "child of another" => () => Tween.Sequence().Append(child),
            "itself" => () =>
            {
                var fresh = Tween.Sequence();
                fresh.Append(fresh);
            },
            "after start" => () => sequence.AppendInterval(1f),
            "kill child" => () => child.Kill(),
            _ => () => child.SetDelay(1f),
        };
        var error = Assert.ThrowsAny<Exception>(act);
        Assert.True(error is ArgumentException or InvalidOperationException, error.GetType().Name);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // The rejected call must leave an independent running tween alone; it has used 0.25 s of
        // its 1 s.
        Assert.True(played.IsActive);
    }

    private sealed class Waiter : Behaviour
    {
        public IEnumerator Wait(IEnumerator completion, List<string> log)
        {
            // Yielding an enumerator makes the routine wait until that one has finished.
            yield return completion;
            log.Add($"resumed@{GameObject.World.Time.FrameCount}");
        }
    }
}
