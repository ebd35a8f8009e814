/*
 * Plays whole levels in the running game and checks which name comes next, what the player's
 * stored values hold and what is reported. A test starts the game on the three names, advances
 * frames until a level is playing, ends levels with PlayLevel, then reads Player, PlayingLevel and
 * ActivePanel. The helpers for this come from the GameWorld base, so the waiting must come before
 * a level is touched: right after the start the loading panel is still up.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Behaviours;
using Game.Content.Scene;
using Game.Scripts.Models;
using Sdk.Facebook;

namespace Game.Tests.Flow;

public sealed class LevelLoopTests : GameWorld
{
    private static readonly string[] Names = ["Alpha", "Bravo", "Charlie"];

    /// <summary>
    /// Counted afresh at each read, so an assertion sees the calls recorded up to that moment.
    /// </summary>
    private static int FirstLevelReports => FacebookRecorder.Calls.Count(c => c.Name == "LogAppEvent" && Equals(c.Arguments["eventName"], "FB_FirstLevelCompleted"));

    [Fact]
    public void A_fresh_install_plays_the_first_name_at_level_one()
    {
        Start(Names);

        Assert.Equal(GameContentTypes.LoadingPanel, ActivePanel);
        AdvanceUntilPlaying();

        Assert.Equal("Alpha", PlayingLevel);
        Assert.Equal(1, Player.PlayerLevel);
        Assert.Equal(0, Player.CurrencyAmount);
        Assert.False(Player.FirstLevelCompleted);
        Assert.True(Player.Vibration);
    }

    /// <summary>
    /// The level rises by one per win and the name sits at (level - 1) modulo 3 in the list: four
    /// wins give level 5, index 1, Bravo.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, "Bravo", 2)]
    [InlineData(new[] { false }, "Alpha", 1)]
    [InlineData(new[] { true, false, false }, "Bravo", 2)]
    [InlineData(new[] { true, true, true }, "Alpha", 4)]
    [InlineData(new[] { true, true, true, true }, "Bravo", 5)]
    public void A_win_moves_on_a_loss_replays_and_the_list_wraps_while_the_level_counts_on(bool[] outcomes, string next, int level)
    {
        Start(Names);
        AdvanceUntilPlaying();

        foreach (var win in outcomes) PlayLevel(win);

        Assert.Equal(next, PlayingLevel);
        Assert.Equal(level, Player.PlayerLevel);
    }

    [Fact]
    public void Restarting_from_the_pause_plays_the_same_level_again_from_its_start_and_pays_nothing()
    {
        Start(Names);
        AdvanceUntilPlaying();
        PlayLevel(true);
        var given = LevelBehaviour.Instance;
        var coins = Player.CurrencyAmount;

        GamePause.Pause();
        GamePause.Restart();
        // PlayingLevel alone would already hold for the old level, so the wait also asks for a new
        // instance and a lifted cover.
        AdvanceUntil(() => LevelBehaviour.Instance != given && PlayingLevel is not null && !Cover.GameObject.ActiveSelf, "the level again");

        Assert.Equal("Bravo", PlayingLevel);
        Assert.Equal(2, Player.PlayerLevel);
        Assert.Equal(coins, Player.CurrencyAmount);
        Assert.True(given!.IsDestroyed);
        Assert.False(LevelBehaviour.Instance!.Finished);
        Assert.Equal(GameContentTypes.InGamePanel, ActivePanel);
    }

    [Fact]
    public void A_level_already_decided_is_not_restarted()
    {
        Start(Names);
        AdvanceUntilPlaying();
        var decided = LevelBehaviour.Instance!;
        // Decided without delay but with no frame advanced, so the restart below falls between the
        // decision and the game-over panel.
        decided.Complete(true, 0f);

        GamePause.Restart();
        AdvanceUntil(() => ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel of the decided level");

        Assert.Same(decided, LevelBehaviour.Instance);
    }

    [Fact]
    public void The_first_level_that_ends_reports_once_also_across_a_restart()
    {
        Start(Names);
        AdvanceUntilPlaying();
        PlayLevel(win: false);
        PlayLevel(win: true);
        Assert.Equal(1, FirstLevelReports);
        Assert.True(Player.FirstLevelCompleted);

        Restart();
        AdvanceUntilPlaying();
        PlayLevel(win: true);

        // Restart must leave the recorder empty as well: the report from before it was counted as
        // 1 above.
        Assert.Equal(0, FirstLevelReports);
        Assert.Equal("Charlie", PlayingLevel);
    }

    [Fact]
    public void Stored_values_come_back_after_a_restart()
    {
        Start(Names);
        AdvanceUntilPlaying();
        PlayLevel(win: true);
        var coins = Player.CurrencyAmount;

        Restart();
        AdvanceUntilPlaying();

        Assert.Equal(2, Player.PlayerLevel);
        Assert.Equal(coins, Player.CurrencyAmount);
        Assert.Equal("Bravo", PlayingLevel);
    }

    [Fact]
    public void Loading_the_game_scene_again_plays_on_from_the_stored_level_with_one_loop()
    {
        foreach (var name in Names) RegisterLevel(name);
        Host.World.RegisterScene(GameScene.Name, w => GameScene.Build(w, Names));
        Host.World.LoadScene(GameScene.Name);
        AdvanceUntilPlaying();
        PlayLevel(win: true);
        // Coins added by hand, apart from a reward, must survive the reload too.
        Player.CurrencyAmount += 5;
        var coins = Player.CurrencyAmount;

        Host.World.LoadScene(GameScene.Name);
        AdvanceUntilPlaying();
        Assert.Equal(coins, Player.CurrencyAmount);
        PlayLevel(win: true);

        // Two wins from level 1 make 3; a second loop counting the same win would push it higher.
        Assert.Equal(3, Player.PlayerLevel);
        Assert.Equal("Charlie", PlayingLevel);
        Assert.DoesNotContain(Errors, e => e.Contains("ALREADY exists", StringComparison.Ordinal));
    }
}
