/*
 * Runs the game on a stepped clock and checks its screens: the in-game and loading panels, the
 * tutorial hints, the coin counter, the drawn cursor, and the saving of player stats. A test
 * starts the world, advances until play has begun, then changes a value or sends an input or
 * application event. Where the effect needs frames, it advances again before reading. What is
 * shown is read from the views, what is saved from Prefs.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Game.Content.Scene;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Plugins.HalStats;
using HintController = Game.Scripts.Controllers.TutorialController;

namespace Game.Tests.Ui;

public sealed class ScreensTests : GameWorld
{
    private InGamePanel InGame => (InGamePanel)Panels.GetPanelView(GameContentTypes.InGamePanel)!;

    [Fact]
    public void The_in_game_panel_names_the_stored_level_and_hosts_a_hidden_countdown_ring()
    {
        // Stored before the start, so the panel finds level 12 when it comes up.
        Prefs.SetInt(StatKeys.PlayerLevel, 12);
        Start(["Alpha"]);
        AdvanceUntilPlaying();

        Assert.Equal("LEVEL 12", InGame.LevelText!.Value);
        Assert.True(InGame.LevelText.GameObject.ActiveSelf);
        Assert.False(InGame.Countdown!.GameObject.ActiveSelf);
        Assert.Equal(Engine.UI.ImageFillMethod.Radial360, InGame.Countdown.Filler!.FillMethod);
        Assert.NotNull(InGame.Countdown.TimerText);
        Assert.False(InGame.DodgeIndicatorsRoot!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_the_loading_panel_clears_its_result_flag()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        var loading = Panels.GetPanelView(GameContentTypes.LoadingPanel)!;
        // Set by hand, so a false at the end can only come from the reopening.
        loading.IsSuccess = true;

        Panels.ChangePanel(GameContentTypes.LoadingPanel);
        Advance(3);

        Assert.Equal(GameContentTypes.LoadingPanel, ActivePanel);
        Assert.False(loading.IsSuccess);
    }

    [Fact]
    public void The_four_hints_are_built_hidden_with_their_texts_and_show_once()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        var hints = HintController.Instance!;
        var children = Enumerable.Range(0, hints.Transform.ChildCount).Select(i => hints.Transform.GetChild(i).GameObject).ToList();
        // The hints are inactive, so the search has to include hidden objects. Of the texts under
        // a hint the last one found is compared, in child order.
        Assert.Equal(HudBuilder.HintTexts, children.Select(c => c.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true).Last().Value));
        Assert.All(children, c => Assert.False(c.ActiveSelf));

        hints.Activate(2);
        Assert.True(children[2].ActiveSelf);
        hints.Disable();
        Restart();
        AdvanceUntilPlaying();
        // The restart brings a new controller, so Instance is read again and not taken from hints.
        // The first showing left TutorialCompleted2 at 1 in the store, and this second call
        // therefore leaves the controller inactive.
        HintController.Instance!.Activate(2);

        Assert.False(HintController.Instance.Active);
        Assert.Equal(1, Prefs.GetInt("TutorialCompleted2"));
    }

    [Fact]
    public void The_coin_counter_counts_up_to_a_new_balance()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        var counter = Host.World.FindObjectOfType<CurrencyElement>()!;
        Assert.Equal("0", counter.CurrencyText!.Value);

        Player.CurrencyAmount = 150;
        AdvanceSeconds(0.5f);
        // Half a second in, the number must have left 0 but not reached 150, hence the range 1 to
        // 149; after 1.1 seconds in total it must have arrived.
        var halfway = int.Parse(counter.CurrencyText.Value, System.Globalization.CultureInfo.InvariantCulture);
        AdvanceSeconds(0.6f);

        Assert.InRange(halfway, 1, 149);
        Assert.Equal("150", counter.CurrencyText.Value);
    }

    [Theory]
    [InlineData(true, 77)]
    [InlineData(false, 0)]
    public void Pausing_saves_the_changed_stats_and_resuming_does_not(bool paused, int stored)
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        Player.CurrencyAmount = 77;

        Host.World.SendApplicationPause(paused);

        Assert.Equal(stored, Prefs.GetInt(StatKeys.CurrencyAmount));
        // With paused true, 77 is stored and the stat is no longer dirty; with false the store
        // still reads 0 and the stat stays dirty.
        Assert.Equal(paused, !PlayerData.Stats[StatKeys.CurrencyAmount].IsDirty);
    }

    [Fact]
    public void Quitting_saves_the_changed_stats_and_a_write_goes_through_the_limits()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        // Writes below the range are raised to the lowest value allowed: -5 coins become 0 and
        // level 0 becomes 1.
        Player.CurrencyAmount = -5;
        Player.PlayerLevel = 0;
        Assert.Equal((0, 1), (Player.CurrencyAmount, Player.PlayerLevel));
        Player.CurrencyAmount = 31;

        Host.World.SendApplicationQuit();

        Assert.Equal(31, Prefs.GetInt(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void The_drawn_cursor_follows_the_pointer_and_k_and_l_step_through_its_pictures_round_the_ends()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
        var cursor = Host.World.Objects.Single(o => o.Name == "FakeCursor").GetComponent<FakeCursor>()!;
        var third = new GameObject("Third");
        third.Transform.SetParent(cursor.Transform, false);
        // A third picture tells the two directions apart: with only two, a step either way from 0
        // would land on 1.
        cursor.Cursors = [.. cursor.Cursors, third];
        cursor.GameObject.SetActive(true);
        Assert.False(Input.CursorVisible);

        Input.Feed.MovePointer(new Vec2(300f, 200f));
        Tap(Key.K);
        // K steps back from 0 past the start to 2, the last of three; L then steps forward past
        // the end to 0.
        Assert.Equal(2, cursor.CurrentCursor);
        Assert.Equal([false, false, true], cursor.Cursors.Select(c => c.ActiveSelf));
        Tap(Key.L);
        Assert.Equal(0, cursor.CurrentCursor);
        // The element sits under a scaled canvas: its position comes back through the scale, within rounding.
        Assert.True(Vec3.Distance(new Vec3(300f, 200f, 0f), cursor.Transform.Position) < 1e-3f, $"cursor at {cursor.Transform.Position}");
        // Space gives the system cursor back and hides the drawn one; switching the object off
        // afterwards must leave the system cursor visible.
        Tap(Key.Space);
        Assert.True(Input.CursorVisible);
        Assert.False(cursor.Cursors[0].ActiveSelf);

        cursor.GameObject.SetActive(false);
        Assert.True(Input.CursorVisible);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that each tap is a fresh press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.Feed.SetKey(key, true);
        Advance();
        Input.Feed.SetKey(key, false);
        Advance();
    }
}
