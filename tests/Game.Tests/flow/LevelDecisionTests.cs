/*
 * Tests how a finished level is announced: Complete fixes the result, Completed reports it after
 * the delay, and the game-over panel follows. The constructor brings the game to a running level
 * before it subscribes, and its handlers record results, times and confetti launches. The last
 * test stands apart and checks how actions wait for the game controller to be initialized.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;

namespace Game.Tests.Flow;

public sealed class LevelDecisionTests : GameWorld
{
    private readonly List<(bool Success, double At)> _completed = [];
    private int _confetti;

    public LevelDecisionTests()
    {
        Start(["Alpha", "Bravo"]);
        AdvanceUntilPlaying();
        LevelBehaviour.Completed += success => _completed.Add((success, Now));
        ConfettiBehaviour.LaunchBegin += () => _confetti++;
    }

    [Theory]
    [InlineData(true, false, 1.5f)]
    [InlineData(false, true, 0f)]
    public void The_first_decision_stands_and_is_announced_after_its_delay_in_real_time_with_confetti_on_a_win(bool first, bool second, float delay)
    {
        // With game time stopped, the announcement can come only if the delay runs in real time.
        Host.World.Time.TimeScale = 0f;
        var decidedAt = Now;
        LevelBehaviour.Instance!.Complete(first, delay);
        // The opposite result with no delay: if it were accepted, it would be announced early or
        // change the outcome.
        LevelBehaviour.Instance.Complete(second, 0f);
        AdvanceSeconds(delay + 0.1f);
        Host.World.Time.TimeScale = 1f;

        var (success, at) = Assert.Single(_completed);
        Assert.Equal(first, success);
        Assert.InRange(at - decidedAt, delay, delay + 2 * FrameTime);
        Assert.Equal(first ? 1 : 0, _confetti);
        Assert.True(LevelBehaviour.Instance.Finished);
    }

    [Fact]
    public void The_game_over_panel_opens_a_second_of_game_time_after_the_announcement()
    {
        LevelBehaviour.Instance!.Complete(true, 0f);
        Advance();
        var announcedAt = _completed.Single().At;

        var openedAt = AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");

        // The panel change-over adds one physics step and the frames around it.
        Assert.InRange(openedAt - announcedAt, 1.0, 1.0 + 0.02 + 3 * FrameTime);
        Assert.Contains(Log.Lines, l => l.Text == "GameoverPanel");
    }

    [Fact]
    public void Waiting_for_the_game_to_start_runs_once_then_at_once()
    {
        var game = GameController.Instance!;
        var runs = 0;
        // Set back by hand, since the constructor has already got the game running.
        game.IsInitialized = false;
        game.DoAfterInitialized(() => runs++);
        Assert.Equal(0, runs);

        // Turned on twice, so an action still waiting after its first run would show up as a
        // second run.
        game.IsInitialized = true;
        game.IsInitialized = false;
        game.IsInitialized = true;
        Assert.Equal(1, runs);
        game.DoAfterInitialized(() => runs++);
        Assert.Equal(2, runs);
    }
}
