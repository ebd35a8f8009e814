/*
 * Feeds the game broken content and broken saved records, and checks that it reports the problem
 * and keeps running. A test prepares Prefs or the template registry where it needs to, calls Start
 * with the level names and those to leave without a template, and then advances time. Saved values
 * have to be in place before Start, as the game takes them up while it comes up. Results are read
 * from the loading panel, the error list, the notice and the player's stats.
 */
using Engine.Scene;
using Engine.Storage;
using Game.Scripts.Models;
using Game.Scripts.Views;

namespace Game.Tests.Flow;

public sealed class BadContentTests : GameWorld
{
    private string? Notice => Host.World.FindObjectOfType<ProblemNotice>()!.Current;

    private LoadingPanel Loading => (LoadingPanel)Panels.GetPanelView(GameContentTypes.LoadingPanel)!;

    [Theory]
    [InlineData(new string[0], new string[0], "There are no levels to play: the level list is empty.")]
    [InlineData(new[] { "Alpha" }, new[] { "Alpha" }, "None of the 1 levels can be played.")]
    public void Without_a_playable_level_the_loading_panel_says_why_once_and_the_game_keeps_running(string[] levels, string[] withoutTemplate, string problem)
    {
        Start(levels, withoutTemplate);
        // Ten seconds leave room for further attempts, so the single error below shows that the
        // message is not logged again and again.
        AdvanceSeconds(10f);

        Assert.Equal(GameContentTypes.LoadingPanel, ActivePanel);
        Assert.False(Cover.GameObject.ActiveSelf);
        Assert.Equal(problem, Loading.StatusText!.Value.Replace('\n', ' '));
        Assert.Single(Errors, e => e == problem);
        Assert.Null(PlayingLevel);
    }

    [Fact]
    public void A_name_without_a_template_is_skipped_with_a_message_and_the_next_one_plays()
    {
        Start(["Alpha", "Broken", "Charlie"], "Broken");
        AdvanceUntilPlaying();
        PlayLevel(win: true);

        Assert.Equal("Charlie", PlayingLevel);
        // One win raises the level from 1 to 2. Skipping Broken does not count as another, so
        // level 2 means Charlie here.
        Assert.Equal(2, Player.PlayerLevel);
        const string problem = "The level 'Broken' cannot be played: no level template is registered under Levels/Level_Broken.";
        Assert.Contains(problem, Errors);
        Assert.Equal(problem, Notice);
    }

    [Theory]
    [InlineData(0, 1, "The saved PlayerLevel (0) is out of range; it is reset.")]
    [InlineData(-7, 1, "The saved PlayerLevel (-7) is out of range; it is reset.")]
    [InlineData(2, 2, null)]
    public void A_stored_level_below_one_is_reset_with_a_message(int stored, int level, string? problem)
    {
        Prefs.SetInt(StatKeys.PlayerLevel, stored);
        // Written in all three cases: the currency is reset even when the level beside it is
        // valid.
        Prefs.SetInt(StatKeys.CurrencyAmount, -40);

        Start(["Alpha", "Bravo"]);
        AdvanceUntilPlaying();

        Assert.Equal(level, Player.PlayerLevel);
        Assert.Equal(0, Player.CurrencyAmount);
        Assert.Equal(level == 1 ? "Alpha" : "Bravo", PlayingLevel);
        if (problem is not null) Assert.Contains(problem, Errors);
        Assert.Contains("The saved CurrencyAmount (-40) is out of range; it is reset.", Errors);
    }

    [Fact]
    public void A_record_of_the_wrong_kind_reads_as_the_initial_value()
    {
        Prefs.SetString(StatKeys.PlayerLevel, "twelve");
        Prefs.SetString(StatKeys.FirstLevelCompleted, "{broken");

        Start(["Alpha", "Bravo"]);
        AdvanceUntilPlaying();
        PlayLevel(win: true);

        Assert.Equal("Bravo", PlayingLevel);
        // The unreadable level counts as 1, and the win makes it 2.
        Assert.Equal(2, Player.PlayerLevel);
        Assert.True(Player.FirstLevelCompleted);
    }

    [Fact]
    public void A_level_that_cannot_be_copied_is_reported_and_the_screen_uncovered()
    {
        Engine.Templates.TemplateRegistry.Register("Levels/Level_Odd", () =>
        {
            var root = new GameObject("Odd");
            root.AddComponent<Scripts.Behaviours.LevelBehaviour>();
            root.AddComponent<Uncopyable>().Part = new UncopyablePart(1);
            return root;
        });
        // Odd is listed as having no template so that Start does not put one of its own in place
        // of the one registered above.
        Start(["Odd"], "Odd");
        AdvanceSeconds(3f);

        Assert.Equal(GameContentTypes.LoadingPanel, ActivePanel);
        Assert.False(Cover.GameObject.ActiveSelf);
        Assert.StartsWith("The level Odd could not be created", Loading.StatusText!.Value, StringComparison.Ordinal);
    }

    private sealed class Uncopyable : Behaviour
    {
        public UncopyablePart? Part { get; set; }
    }

    /// <summary>
    /// Its one constructor needs a size, so an instance cannot be made without arguments; the test
    /// relies on the copy failing.
    /// </summary>
    [Serializable]
    private sealed class UncopyablePart(int size)
    {
        public int Size { get; set; } = size;
    }
}
