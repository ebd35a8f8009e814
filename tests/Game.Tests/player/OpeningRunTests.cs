/*
 * Follows the opening of a level from the first tap: the player runs to its target, cheers, and
 * the opponents begin to throw. One test measures it all in world time, taking the tap and the
 * arrival as reference points.
 */
using Game.Content.Characters;
using Game.Scripts.Models;
using Game.Tests.Combat;

namespace Game.Tests.Player;

public sealed class OpeningRunTests : IDisposable
{
    private readonly CombatWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void One_tap_runs_the_player_to_its_target_where_it_cheers_once_and_the_squad_throws_its_trigger_time_after_the_arrival()
    {
        var player = _world.Player;
        var target = _world.Definition.Player.RunTarget;
        _world.Advance(5);
        Assert.False(player.FirstMovingBehaviour!.Pressed);

        _world.Tap(new Vec2(400f, 300f));
        var tappedAt = _world.Host.World.Time.Elapsed;
        _world.RunUntil(() => player.FirstMovingBehaviour.Reached, 5f, "the player arrives");
        var arrivedAt = _world.Host.World.Time.Elapsed;
        Assert.True(Vec3.Distance(player.Transform.Position, target) < 1.8f);
        Assert.True(arrivedAt - tappedAt > 0.5f, "the run took no time");
        var heading = player.Transform.Forward;

        var previous = player.Animator!.CurrentState?.Name;
        // The cheer may already be playing on arrival, and the loop below counts only changes into
        // it, so it is counted here.
        var cheers = previous == PlayerAnimation.Dance5State ? 1 : 0;
        var squad = _world.Squad;
        // Ends at the first ball let go, or after 5 seconds so that a squad that does not throw
        // fails the range check instead of hanging.
        while (squad.Enemies.TrueForAll(e => e.HoldsBall) && _world.Host.World.Time.Elapsed < arrivedAt + 5f)
        {
            _world.Advance();
            var now = player.Animator.CurrentState?.Name;
            if (now == PlayerAnimation.Dance5State && previous != now) cheers++;
            previous = now;
        }
        // The first opponent lets go its release time into its throw, which began the trigger time after the arrival.
        var letGoAfter = _world.Host.World.Time.Elapsed - arrivedAt;
        Assert.InRange(letGoAfter, _world.Definition.OpponentTriggerTime + OpponentAnimation.ThrowReleaseTime - 0.05f, _world.Definition.OpponentTriggerTime + OpponentAnimation.ThrowReleaseTime + 0.2f);
        Assert.Equal(1, cheers);
        Assert.True(Vec3.Dot(heading, player.Transform.Forward) > 0.999f, "the run turned the player");
        Assert.Equal(State.Dodging, player.State);
    }
}
