/*
 * Checks a stat that wraps an observable model object and keeps it as JSON text. The stat listens
 * to its model's PropertyChanged, turns the model into text and becomes dirty; replacing the model
 * moves that listening to the new one. Reads and writes go through IObservableModel.
 */
using Halcyon.Plugins.HalStats;
using Plugins.Utility;

namespace Lumen.Stats.Tests.Stats;

public sealed class ObjectStatTests
{
    [Fact]
    public void An_empty_text_gives_a_default_model_and_a_stored_text_fills_one()
    {
        Assert.Equal(0, new ObjectStat<Profile>("").ObjectModel.Wins);
        Assert.Equal(4, new ObjectStat<Profile>("""{"Wins":4}""").ObjectModel.Wins);
    }

    [Fact]
    public void A_property_change_of_the_model_marks_the_stat_dirty_with_the_models_text()
    {
        var stat = new ObjectStat<Profile>("");
        string? seen = null;
        stat.Changed += () => seen = stat.Current;

        stat.ObjectModel.AddWin();

        Assert.True(stat.IsDirty);
        Assert.Equal("""{"Wins":1}""", seen);
    }

    [Fact]
    public void Writing_another_model_replaces_the_old_one_which_is_no_longer_watched()
    {
        var stat = new ObjectStat<Profile>("");
        var old = stat.ObjectModel;
        var next = new Profile { Wins = 7 };

        Assert.True(stat.Set<IObservableModel>(next));
        Assert.Same(next, stat.Get<IObservableModel>());
        Assert.Equal("""{"Wins":7}""", stat.Current);
        // Writing the instance that is already held is no change, so Set returns false.
        Assert.False(stat.Set<IObservableModel>(next));

        // The replacement itself made the stat dirty, so the flag is cleared first; otherwise the
        // check after AddWin could not tell who set it.
        stat.IsDirty = false;
        old.AddWin();
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void It_is_read_and_written_as_the_model_interface_and_only_with_its_own_model_class()
    {
        var stat = new ObjectStat<Profile>("");

        Assert.Throws<InvalidCastException>(() => stat.Get<Profile>());
        Assert.Throws<InvalidCastException>(() => stat.Set<IObservableModel>(new Other()));
    }

    [Serializable]
    public sealed class Profile : IObservableModel
    {
        public int Wins;

        public event Action? PropertyChanged;

        /// <summary>
        /// Assigning Wins directly raises nothing; only this method notifies, and it does so after
        /// the increment so that listeners read the new count.
        /// </summary>
        public void AddWin()
        {
            Wins++;
            PropertyChanged?.Invoke();
        }
    }

    private sealed class Other : IObservableModel
    {
        public event Action? PropertyChanged
        {
            add { }
            remove { }
        }
    }
}
