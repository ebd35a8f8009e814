/*
 * Checks killing and completing tweens by the object they move, and what happens when that object
 * is destroyed. Two transforms serve as targets, so a test can show that acting on one leaves the
 * other alone. Frames last 0.25 s. Kill, Complete and KillAll act on the current world's tweens
 * and return how many they ended, which the tests use as a check.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTargetTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    /// <summary>
    /// Field initialisers run in textual order, so the host's world exists before these objects are
    /// made.
    /// </summary>
    private readonly Transform _a = new GameObject("a").Transform;
    private readonly Transform _b = new GameObject("b").Transform;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        var moveA = _a.MoveTo(new Vec3(4, 0, 0), 1f).SetEase(Ease.Linear);
        var scaleA = _a.ScaleTo(2f, 1f);
        var moveB = _b.MoveTo(new Vec3(4, 0, 0), 1f).SetEase(Ease.Linear);
        _host.Advance();

        // With linear easing X grows by 1 per frame: _a stays at 1 after the kill while _b goes on
        // to 2.
        Assert.Equal(2, Tweens.Kill(_a));
        _host.Advance();
        Assert.False(moveA.IsActive || scaleA.IsActive);
        Assert.Equal(1f, _a.Position.X, 1e-5);
        Assert.Equal(2f, _b.Position.X, 1e-5);
        Assert.True(moveB.IsActive);
        Assert.Equal(0, Tweens.Kill(_a));
    }

    [Fact]
    public void Completing_by_target_jumps_its_tweens_to_their_ends_and_runs_their_completions()
    {
        var completed = new List<string>();
        _a.MoveTo(new Vec3(4, 0, 0), 1f).OnComplete(() => completed.Add("move"));
        // Still inside its 3 s delay when completed, yet it counts, reaches its end scale and runs
        // its completion.
        _a.ScaleTo(2f, 1f).SetDelay(3f).OnComplete(() => completed.Add("scale"));
        _host.Advance();

        Assert.Equal(2, Tweens.Complete(_a));
        Assert.Equal(new Vec3(4, 0, 0), _a.Position);
        Assert.Equal(new Vec3(2), _a.LocalScale);
        Assert.Equal(["move", "scale"], completed);
    }

    [Fact]
    public void A_tween_made_by_a_completion_during_complete_by_target_keeps_running()
    {
        var swings = 0;
        Swing();
        _host.Advance();
        // The completion starts a second swing on the same target. Were that one completed too, it
        // would start a third, and so on without end; the count must stop at 2.
        Tweens.Complete(_a);
        Assert.Equal(2, swings);
        _host.Advance();
        Assert.Equal(1, _host.World.GetSystem<TweenRunner>()!.ActiveCount);

        void Swing() => _a.MoveLocalTo(new Vec3(++swings, 0, 0), 1f).OnComplete(Swing);
    }

    [Fact]
    public void Kill_all_ends_every_tween_of_the_world()
    {
        var probe = new Probe();
        // No frame runs before KillAll, so the log holds a kill without a start.
        probe.To(1f, 1f);
        _a.MoveTo(Vec3.One, 1f);
        Assert.Equal(2, Tweens.KillAll());
        Assert.Equal(["t:kill"], probe.Log);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly_without_completing()
    {
        var log = new List<string>();
        var tween = _a.MoveTo(Vec3.One, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        _host.Advance();
        EngineObject.Destroy(_a.GameObject);
        // Six frames outlast the 1 s move, so a missing completion is not merely a late one.
        _host.Advance(6);
        Assert.False(tween.IsActive);
        Assert.Equal(["kill"], log);
        Assert.Equal(0, Tweens.Complete(_a));
    }

    [Fact]
    public void Completing_the_tweens_of_a_destroyed_target_does_not_run_their_completions()
    {
        var completed = false;
        _a.MoveTo(Vec3.One, 1f).OnComplete(() => completed = true);
        // No frame runs between the destruction and Complete, so Complete itself has to cope with
        // a dead target.
        _host.World.DestroyNow(_a.GameObject);
        Tweens.Complete(_a);
        Assert.False(completed);
    }

    [Fact]
    public void A_sequence_goes_on_when_the_target_of_one_child_is_destroyed()
    {
        var done = false;
        // Join runs the second move alongside the first, so the five frames (1.25 s) are enough;
        // one after the other they would need 2 s.
        Tween.Sequence()
            .Append(_a.MoveTo(Vec3.One, 1f))
            .Join(_b.MoveTo(new Vec3(2, 0, 0), 1f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        _host.Advance();
        _host.World.DestroyNow(_a.GameObject);
        _host.Advance(4);
        Assert.True(done);
        Assert.Equal(new Vec3(2, 0, 0), _b.Position);
    }
}
