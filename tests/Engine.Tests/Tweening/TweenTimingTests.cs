/*
 * Checks when tweens start, move and end: delays, loops, pausing, game time against real time, and
 * the place of tweens within a frame. The host steps 0.25 s per frame, so a 1 s tween from 0 to 1
 * moves by 0.25 each time, and the expected values follow from that. Sweep samples the probe after
 * each frame, and the probe's log shows the order of events.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly Probe _probe = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Advances first and samples afterwards, so the first entry is the value after one more frame,
    /// not the value at the call.
    /// </summary>
    private List<float> Sweep(int frames)
    {
        var values = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _host.Advance();
            values.Add(_probe.Value);
        }
        return values;
    }

    [Fact]
    public void A_delayed_tween_waits_then_starts_from_the_value_found_when_the_delay_ends()
    {
        var tween = _probe.To(10f, 1f).SetDelay(0.5f);
        _host.Advance();
        Assert.Empty(_probe.Log);
        // Written during the delay, so the tween must read its start value when the delay ends.
        // The second frame uses up the 0.5 s and shows 2; each later frame adds (10 - 2) / 4 = 2.
        _probe.Value = 2f;
        Assert.Equal([2f, 4f, 6f, 8f, 10f], Sweep(5));
        Assert.Equal(["t:start", "t:complete", "t:kill"], _probe.Log);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// A sample on a loop boundary belongs to the next loop, so Restart shows 0 at 1 s. Only the
    /// last boundary shows an end value: 1 for Restart, but 0 for two Yoyo loops, as the second
    /// runs backwards.
    /// </summary>
    public static TheoryData<LoopMode, int, float[]> LoopCases => new()
    {
        // 1 s from 0 to 1, sampled every 0.25 s until the tween has ended.
        { LoopMode.Restart, 2, [0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f] },
        { LoopMode.Yoyo, 2, [0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f] },
        { LoopMode.Yoyo, 3, [0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f] },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_go_back_and_forth_and_end_after_the_last(LoopMode mode, int loops, float[] expected)
    {
        var tween = _probe.To(1f, 1f).SetLoops(loops, mode);
        var values = Sweep(expected.Length);
        Assert.Equal(expected, values);
        Assert.False(tween.IsActive);
        Assert.Equal(["t:start", "t:complete", "t:kill"], _probe.Log);
    }

    [Fact]
    public void An_endless_tween_keeps_looping_until_killed()
    {
        var tween = _probe.To(1f, 1f).SetLoops(-1, LoopMode.Yoyo);
        // 406 frames are 101.5 s. After 101 whole loops the next one runs backwards and is half
        // done, which gives 0.5.
        _host.Advance(4 * 101 + 2);
        Assert.True(tween.IsActive);
        Assert.Equal(0.5f, _probe.Value, 1e-4);
        tween.Kill();
        _host.Advance();
        Assert.Equal(0.5f, _probe.Value, 1e-4);
        Assert.Equal(["t:start", "t:kill"], _probe.Log);
    }

    /// <summary>
    /// Progress is 0.5 s times the speed factor, and also times the world scale unless real time is
    /// chosen. Row three gives 0.5 × 0.5 = 0.25; row five reaches the end because 0.5 × 2 = 1.
    /// </summary>
    public static TheoryData<float, bool, float, float> ClockCases => new()
    {
        // world time scale, real time?, tween speed factor, value after 0.5 s of real time (1 s from 0 to 1)
        { 0f, false, 1f, 0f },
        { 0f, true, 1f, 0.5f },
        { 0.5f, false, 1f, 0.25f },
        { 0.5f, true, 1f, 0.5f },
        { 1f, false, 2f, 1f },
        { 0f, true, 0.5f, 0.25f },
        { 1f, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void Game_time_follows_the_time_scale_real_time_does_not_and_the_speed_factor_multiplies_either(
        float worldTimeScale, bool realTime, float speed, float expected)
    {
        _host.World.Time.TimeScale = worldTimeScale;
        var tween = _probe.To(1f, 1f).SetUpdate(realTime);
        tween.TimeScale = speed;
        _host.Advance(2);
        Assert.Equal(expected, _probe.Value, 1e-5);
    }

    [Fact]
    public void A_zero_length_tween_completes_in_its_first_tween_phase_even_while_game_time_stands_still()
    {
        // With the scale at 0 no game time passes, so the tween must end by its zero length and
        // not by elapsed time.
        _host.World.Time.TimeScale = 0f;
        _probe.To(1f, 0f);
        _host.Advance();
        Assert.Equal(1f, _probe.Value);
        Assert.Equal(["t:start", "t:complete", "t:kill"], _probe.Log);
    }

    [Fact]
    public void A_tween_made_in_update_moves_by_that_frames_share_and_one_made_by_a_tween_callback_waits_a_frame()
    {
        var maker = new GameObject("maker").AddComponent<Maker>();
        // Update runs before the tweens of the same frame, so the first tween is at 0.25 after one
        // frame. It ends in the fourth, where its completion makes the second, which leaves the
        // value at 1 until the fifth.
        maker.Make = () => _probe.To(1f, 1f).OnComplete(() => _probe.To(0f, 1f, "second"));
        _host.Advance();
        Assert.Equal(0.25f, _probe.Value);

        _host.Advance(3);
        Assert.Equal(1f, _probe.Value);
        _host.Advance();
        Assert.Equal(0.75f, _probe.Value);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_goes_on_from_there_when_played()
    {
        var tween = _probe.To(1f, 1f);
        _host.Advance();
        tween.Pause();
        _host.Advance(3);
        Assert.Equal(0.25f, _probe.Value);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Assert.True(tween.IsPlaying);
        _host.Advance();
        Assert.Equal(0.5f, _probe.Value);
    }

    [Fact]
    public void Update_callbacks_run_after_each_step_that_moved_the_value()
    {
        var seen = new List<float>();
        _probe.To(1f, 0.5f).OnUpdate(() => seen.Add(_probe.Value));
        // The third frame comes after the end and must add no entry.
        _host.Advance(3);
        Assert.Equal([0.5f, 1f], seen);
    }

    /// <summary>Makes one tween in its first Update.</summary>
    private sealed class Maker : Behaviour
    {
        public Action? Make { get; set; }

        protected override void Update()
        {
            Make?.Invoke();
            // Cleared so that later frames do not make further tweens.
            Make = null;
        }
    }
}
