/*
 * Drives the game-over panel in the full game: the reward it shows, the flight of the coins, the
 * crediting and the end of the panel. The constructor brings the game to a playing level and notes
 * each GameEnded with its time; a test then ends the level with Finish, presses a button and
 * advances until the effect appears. Times are compared with a tolerance of a few frames, because
 * events can only fall on frame steps.
 */
using Engine.Maths;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;

namespace Game.Tests.Ui;

public sealed class GameOverPanelTests : GameWorld
{
    private readonly List<(bool Success, double At)> _ended = [];

    public GameOverPanelTests()
    {
        Start(["Alpha", "Bravo"]);
        AdvanceUntilPlaying();
        InGameController.GameEnded += success => _ended.Add((success, Now));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_reward_is_100_to_199_credited_when_the_first_coin_arrives_and_the_panel_ends_a_second_after_the_last(int seed, bool win)
    {
        GameRandom.Seed(seed);
        Finish(win);
        var score = GameOver.CurrentParams!.Score;
        Assert.InRange(score, 100, 199);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), GameOver.ScoreText!.Value);
        // The number of coins sets how long the collection lasts, so it is taken from the panel
        // rather than fixed here.
        var coins = GameOver.MovingCoin!.Coins.Length;

        Press(win ? GameOver.RegularClaimButton! : GameOver.RegularRetryButton!);
        var pressedAt = Now;
        var creditedAt = AdvanceUntil(() => Player.CurrencyAmount == score, "the reward credited");
        AdvanceUntil(() => _ended.Count > 0, "the panel done");

        // The first coin lands 0.05 + 0.5 + 0.2 + 1 s after the press, the last 0.05 s per coin later, and the panel ends 1 s after that.
        AssertTook(1.75, pressedAt, creditedAt);
        // With 10 coins, for example, this is 1.7 + 0.5 + 1.0 = 3.2 s.
        AssertTook(1.7 + 0.05 * coins + 1.0, pressedAt, _ended[0].At);
        Assert.Equal(win, _ended[0].Success);
        // The shown score has been counted down to zero as the coins moved over.
        Assert.Equal("0", GameOver.ScoreText.Value);
    }

    [Fact]
    public void The_first_press_disables_both_buttons_so_nothing_is_credited_or_ended_twice()
    {
        Finish(win: true);
        var score = GameOver.CurrentParams!.Score;
        // A layout that shows both buttons at once.
        GameOver.DefeatContainer!.SetActive(true);

        Press(GameOver.RegularClaimButton!);
        Press(GameOver.RegularRetryButton!);
        Press(GameOver.RegularClaimButton!);
        // Calls the handler directly, past the disabled button, so the handler itself must also
        // refuse a second run.
        GameOver.OnRegularRetryButtonClicked();
        AdvanceUntil(() => _ended.Count > 0, "the panel done");
        // A second collection would need time to pay out and end, so the test waits on before it
        // counts.
        AdvanceSeconds(4f);

        Assert.False(GameOver.RegularClaimButton!.Interactable);
        Assert.False(GameOver.RegularRetryButton!.Interactable);
        Assert.Equal(score, Player.CurrencyAmount);
        Assert.Single(_ended);
    }

    [Fact]
    public void A_collection_pays_and_ends_the_opening_it_began_with_though_its_parameters_are_filled_again_meanwhile()
    {
        Finish(win: true);
        var shown = GameOver.CurrentParams!;
        var score = shown.Score;

        Press(GameOver.RegularClaimButton!);
        // Refills the very object the panel was opened with, in the middle of the collection. The
        // score of 5 and the defeat must not reach the payment or the ending already under way.
        shown.For(isSuccess: false, score: 5, onCompleted: null);
        AdvanceUntil(() => _ended.Count > 0, "the panel done");

        Assert.Equal(score, Player.CurrencyAmount);
        Assert.True(_ended[0].Success);
    }

    [Fact]
    public void A_reward_on_a_balance_near_the_top_fills_it_up_instead_of_wrapping_to_nothing()
    {
        // Only 50 below the maximum while the reward is at least 100, so a plain addition would
        // overflow.
        Player.CurrencyAmount = int.MaxValue - 50;
        Finish(win: true);

        Press(GameOver.RegularClaimButton!);
        AdvanceUntil(() => _ended.Count > 0, "the panel done");

        Assert.Equal(int.MaxValue, Player.CurrencyAmount);
    }

    [Fact]
    public void Victory_and_defeat_show_their_own_layout_and_the_next_opening_enables_the_buttons_again()
    {
        Finish(win: true);
        var first = GameOver.CurrentParams;
        Assert.True(GameOver.VictoryContainer!.ActiveSelf);
        Assert.False(GameOver.DefeatContainer!.ActiveSelf);
        Press(GameOver.RegularClaimButton!);
        // Waits for the in-game panel too, so the next Finish does not come while the level is
        // still being brought up.
        AdvanceUntil(() => PlayingLevel == "Bravo" && ActivePanel == GameContentTypes.InGamePanel, "the next level");

        Finish(win: false);

        // The level's end fills its kept parameters again rather than making new ones.
        Assert.Same(first, GameOver.CurrentParams);
        Assert.False(GameOver.CurrentParams!.IsSuccess);

        Assert.False(GameOver.VictoryContainer.ActiveSelf);
        Assert.True(GameOver.DefeatContainer.ActiveSelf);
        Assert.True(GameOver.RegularRetryButton!.Interactable);
        Assert.True(GameOver.RegularClaimButton!.Interactable);
    }

    [Fact]
    public void Parameters_of_another_kind_leave_the_panel_empty_and_minus_one_asks_for_a_reward_in_tens()
    {
        // The base parameter type carries no score or outcome, so the panel takes none of it.
        GameOver.Open(new LumenNavigation.PanelParams(GameContentTypes.GameOverPanel));
        Assert.Null(GameOver.CurrentParams);

        var asked = new GameOverPanelParams(true, GameOverPanelParams.ChooseScore, null);
        GameOver.Open(asked);

        // The panel writes the score it picked back into the parameters it was given: a multiple
        // of ten from 1000 to 1990.
        Assert.InRange(asked.Score, 1000, 1990);
        Assert.Equal(0, asked.Score % 10);
        Assert.Equal(KiloFormatter.KiloFormat(asked.Score), GameOver.ScoreText!.Value);
    }

    /// <summary>
    /// Allows two frames either way, since both times are read on frame steps, plus a sliver for
    /// floating-point rounding.
    /// </summary>
    private static void AssertTook(double seconds, double from, double to) =>
        Assert.InRange(to - from, seconds - 2 * FrameTime - 1e-6, seconds + 2 * FrameTime + 1e-6);
}
