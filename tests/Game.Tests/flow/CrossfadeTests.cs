/*
 * Tests the screen cover that BeginTransition fades in and EndTransition fades out, with a
 * callback when the fade is done. The fixture resets the static state, then builds a cover that
 * takes 0.4 s in and 0.8 s out. The tests step the manual host, collect the callbacks in _calls
 * and compare their order or their timing, with a frame of tolerance. Durations are read from the
 * real-time clock, as the fades ignore the game's time scale.
 */
using Engine;
using Engine.Frame;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Behaviours;

namespace Game.Tests.Flow;

public sealed class CrossfadeTests : IDisposable
{
    private const float FrameTime = 1f / 60f;
    private readonly ManualHost _host = new(FrameTime);
    private readonly CrossfadeBehaviour _cover;
    private readonly List<string> _calls = [];

    public CrossfadeTests()
    {
        CrossfadeBehaviour.ResetForTests();
        _cover = NewCover();
        _cover.CrossfadeIn = 0.4f;
        _cover.CrossfadeOut = 0.8f;
    }

    public void Dispose()
    {
        _host.Dispose();
        CrossfadeBehaviour.ResetForTests();
    }

    /// <summary>
    /// The full fade out lasts 0.8 s and is shortened by the alpha it starts from: 0.5 times 0.8 s
    /// is 0.4 s, and an alpha of 0.25 gives 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8)]
    [InlineData(0.5f, 0.4)]
    [InlineData(0.25f, 0.2)]
    public void A_fade_out_takes_its_share_of_the_time_by_how_visible_the_cover_is(float alpha, double seconds)
    {
        _cover.BeginTransition(null);
        // Longer than the 0.4 s fade in, so that fade has ended before the alpha is set by hand
        // and cannot overwrite it.
        _host.AdvanceSeconds(0.5f);
        _cover.Image.Color = _cover.Image.Color with { A = alpha };

        var from = _host.World.Time.RealtimeSinceStartup;
        _cover.EndTransition(() => _calls.Add("hidden"));
        while (_calls.Count == 0) _host.Advance();

        Assert.InRange(_host.World.Time.RealtimeSinceStartup - from, seconds - FrameTime - 1e-6, seconds + FrameTime + 1e-6);
        Assert.False(_cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_invisible_cover_ends_at_once_and_a_new_fade_finishes_the_running_one_first()
    {
        _cover.EndTransition(() => _calls.Add("hidden at once"));
        Assert.Equal(["hidden at once"], _calls);

        _cover.BeginTransition(() => _calls.Add("covered"));
        _host.AdvanceSeconds(0.5f);
        _cover.EndTransition(() => _calls.Add("uncovered"));
        _host.AdvanceSeconds(0.2f);
        // The fade out is a quarter through its 0.8 s. The new call completes it first, which
        // calls back "uncovered" and leaves the alpha at 0, and then starts from there, so
        // "covered again" is still to come.
        _cover.BeginTransition(() => _calls.Add("covered again"));

        Assert.Equal(["hidden at once", "covered", "uncovered"], _calls);
        Assert.True(_cover.GameObject.ActiveSelf);
        Assert.Equal(0f, _cover.Image.Color.A, 2);
    }

    [Fact]
    public void The_fades_run_in_real_time_while_the_game_clock_stands_still()
    {
        _host.World.Time.TimeScale = 0f;
        _cover.BeginTransition(() => _calls.Add("covered"));
        _host.AdvanceSeconds(0.5f);

        Assert.Equal(["covered"], _calls);
        Assert.Equal(1f, _cover.Image.Color.A, 3);
    }

    [Fact]
    public void A_second_cover_removes_itself_and_a_cover_starts_hidden()
    {
        var second = NewCover();
        _host.Advance();

        Assert.Same(_cover, CrossfadeBehaviour.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(_cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_cover_set_up_as_triggered_stays_up_at_start_and_fades_out_from_full()
    {
        // The fixture's cover holds Instance, and a second cover removes itself; the reset lets
        // this one take its place.
        CrossfadeBehaviour.ResetForTests();
        var go = new GameObject("Boot cover");
        // Inactive until StartTriggered has been called, because a cover that starts without it
        // hides itself.
        go.SetActive(false);
        go.AddComponent<Image>().Color = new Color(0f, 0f, 0f);
        var cover = go.AddComponent<CrossfadeBehaviour>();
        cover.StartTriggered();
        go.SetActive(true);
        _host.Advance();

        Assert.True(go.ActiveSelf);
        var from = _host.World.Time.RealtimeSinceStartup;
        cover.EndTransition(() => _calls.Add("hidden"));
        while (_calls.Count == 0) _host.Advance();
        Assert.InRange(_host.World.Time.RealtimeSinceStartup - from, cover.CrossfadeOut - FrameTime, cover.CrossfadeOut + FrameTime + 1e-6);
    }

    private static CrossfadeBehaviour NewCover()
    {
        var go = new GameObject("Cover");
        go.AddComponent<Canvas>();
        go.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f);
        return go.AddComponent<CrossfadeBehaviour>();
    }
}
