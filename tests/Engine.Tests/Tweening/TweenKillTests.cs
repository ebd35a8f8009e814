/*
 * Checks the ways a tween can end early: killed from outside, completed on demand, stopped from
 * its own update callback, or broken by a throwing callback or setter. The host steps 0.25 s per
 * frame, so a 1 s tween takes four. The probe keeps the driven value and a log of start, complete
 * and kill events, and most tests compare both. The error tests first call ReportErrors, which
 * switches the world from throwing to collecting.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenKillTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly Probe _probe = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 0.5f, new[] { "t:start", "t:kill" })]
    [InlineData(true, 1f, new[] { "t:start", "t:complete", "t:kill" })]
    public void Killing_keeps_the_value_and_completing_jumps_to_the_end_and_runs_the_completion(bool complete, float value, string[] log)
    {
        var tween = _probe.To(1f, 1f);
        // Two frames are half of the 1 s tween, so a plain kill leaves 0.5, while completing
        // writes the end value 1 and logs the completion before the kill.
        _host.Advance(2);
        tween.Kill(complete);
        Assert.Equal(value, _probe.Value);
        Assert.Equal(log, _probe.Log);
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);

        // A tween that has already ended ignores a further Kill, even one that asks for
        // completion: value and log stay as they were.
        tween.Kill(complete: true);
        _host.Advance(4);
        Assert.Equal(value, _probe.Value);
        Assert.Equal(log, _probe.Log);
    }

    [Theory]
    [InlineData(LoopMode.Restart, 1f)]
    [InlineData(LoopMode.Yoyo, 0f)]
    public void Completing_an_endless_tween_ends_its_current_loop(LoopMode mode, float end)
    {
        var tween = _probe.To(1f, 1f).SetLoops(-1, mode);
        // Six frames are 1.5 s, halfway through the second loop. Both modes read 0.5 there, but
        // Restart is heading for 1 and Yoyo is on its way back to 0.
        _host.Advance(6);
        Assert.Equal(0.5f, _probe.Value);
        tween.Kill(complete: true);
        Assert.Equal(end, _probe.Value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Completing_an_endless_sequence_plays_its_current_loop_to_the_end()
    {
        var second = new Probe();
        var sequence = Tween.Sequence().Append(_probe.To(1f, 1f)).Append(second.To(1f, 1f)).SetLoops(-1);
        // One pass takes 2 s, so 2.5 s is 0.5 s into the second: the first child is at 0.5 again
        // and the second is back at 0.
        _host.Advance(10);
        Assert.Equal((0.5f, 0f), (_probe.Value, second.Value));
        sequence.Kill(complete: true);
        Assert.Equal((1f, 1f), (_probe.Value, second.Value));
    }

    [Fact]
    public void Completing_during_the_delay_starts_the_tween_and_ends_it()
    {
        _probe.Value = 3f;
        // Only 0.25 s of the 5 s delay passes, so the start event in the log comes from Kill
        // itself.
        var tween = _probe.To(1f, 1f).SetDelay(5f);
        _host.Advance();
        tween.Kill(complete: true);
        Assert.Equal(1f, _probe.Value);
        Assert.Equal(["t:start", "t:complete", "t:kill"], _probe.Log);
    }

    [Theory]
    [InlineData(0.5f, false, 0.5f, new[] { "t:start", "t:kill" })]
    [InlineData(0.5f, true, 1f, new[] { "t:start", "t:complete", "t:kill" })]
    [InlineData(1f, false, 1f, new[] { "t:start", "t:kill" })]
    [InlineData(1f, true, 1f, new[] { "t:start", "t:complete", "t:kill" })]
    public void A_tween_may_end_itself_from_its_own_update_callback_also_on_its_last_step(float at, bool complete, float value, string[] log)
    {
        // Declared before it is assigned because the callback captures the variable; it runs only
        // during a frame, when the tween is set.
        ValueTween<float>? tween = null;
        tween = _probe.To(1f, 1f).OnUpdate(() =>
        {
            // With a threshold of 1 this fires on the last step, before the tween completes by
            // itself, so a plain kill there still suppresses the completion event.
            if (_probe.Value >= at) tween!.Kill(complete);
        });
        _host.Advance(6);
        Assert.Equal(value, _probe.Value);
        Assert.Equal(log, _probe.Log);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tween_goes_on()
    {
        var errors = ReportErrors();
        // Two frames cover the 0.5 s, and the callback throws in both, hence two reports and still
        // a normal completion.
        _probe.To(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _host.Advance(2);
        Assert.Equal(1f, _probe.Value);
        Assert.Equal(2, errors.Count);
        Assert.Contains("update callback", errors[0]);
        Assert.Contains("t:complete", _probe.Log);
    }

    [Fact]
    public void A_failing_setter_is_reported_once_and_ends_its_tween_without_disturbing_others()
    {
        var errors = ReportErrors();
        var broken = Tween.Float(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        _probe.To(1f, 1f);
        _host.Advance(4);
        Assert.Single(errors);
        Assert.Contains("setter", errors[0]);
        Assert.False(broken.IsActive);
        Assert.False(broken.IsComplete);
        Assert.Equal(1f, _probe.Value);
    }

    [Fact]
    public void With_the_default_policy_a_failing_callback_stops_the_frame_with_a_clear_message()
    {
        _probe.To(1f, 1f).OnStart(() => throw new InvalidOperationException("boom"));
        var error = Assert.Throws<CallbackException>(() => _host.Advance());
        Assert.Contains("start callback of a tween", error.Message);
    }

    /// <summary>
    /// Call it before the first frame that may fail. The returned list fills later, through the
    /// event, with entries of the form "where: message".
    /// </summary>
    private List<string> ReportErrors()
    {
        var errors = new List<string>();
        _host.World.CallbackErrors = CallbackErrorPolicy.Report;
        _host.World.CallbackFailed += (e, where) => errors.Add(where + ": " + e.Message);
        return errors;
    }
}
