/*
 * Tests the static Prefs facade, which forwards reads and writes to one current store for the
 * whole process. Open, Close, ResetForTests and the first use after a Close each change which
 * store that is, and the tests follow a value across those changes. DataFolder supplies the
 * location when no folder was given.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

[Collection(EngineStatics.Name)]
public sealed class PrefsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Reset comes first so that Prefs no longer works on a store in the folder when the folder
        // is deleted; the override is cleared so that later tests do not inherit it.
        Prefs.ResetForTests();
        DataFolder.SetOverride(null);
        _folder.Dispose();
    }

    [Fact]
    public void The_facade_writes_the_current_store_and_reads_it_back_after_reopening()
    {
        Prefs.Open(_folder.Path);
        Prefs.SetInt("gmIsFirstTime", 0);
        Prefs.SetString("gmDeviceId", "abc");
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetBool("b", true);
        Prefs.SetLong("ticks", 638_000_000_000_000_000L);
        Assert.True(Prefs.Save());
        Prefs.Close();

        Prefs.Open(_folder.Path);
        Assert.True(Prefs.HasKey("gmIsFirstTime"));
        Assert.Equal("abc", Prefs.GetString("gmDeviceId"));
        Assert.Equal(2.5f, Prefs.GetFloat("f"));
        Assert.True(Prefs.GetBool("b"));
        Assert.Equal(638_000_000_000_000_000L, Prefs.GetLong("ticks"));
        // "b" holds the bool true, yet reading it as an int gives the default 0 and not 1.
        Assert.Equal(0, Prefs.GetInt("b", 0));
        Prefs.DeleteKey("gmDeviceId");
        Assert.Equal("", Prefs.GetString("gmDeviceId"));
        Assert.Null(Prefs.GetString("gmDeviceId", null));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("f"));
    }

    [Fact]
    public void First_use_opens_the_store_in_the_data_folder()
    {
        DataFolder.SetOverride(_folder.Path);
        // With the store closed, the next call must open one by itself. The override has to be in
        // place before that, or the file would land in the real data folder.
        Prefs.Close();
        Prefs.SetInt("k", 1);
        Prefs.Save();
        Assert.Equal(_folder.File(KeyValueStore.DefaultFileName), Prefs.Store.FilePath);
        Assert.True(File.Exists(_folder.File(KeyValueStore.DefaultFileName)));
    }

    [Fact]
    public void Opening_another_folder_saves_the_previous_store()
    {
        Prefs.Open(_folder.Path);
        Prefs.SetInt("k", 4);
        using var other = new TempFolder();
        // Nothing calls Save before this; switching stores is what must write "k", as the third
        // Open then shows.
        Prefs.Open(other.Path);
        Assert.False(Prefs.HasKey("k"));
        Prefs.Open(_folder.Path);
        Assert.Equal(4, Prefs.GetInt("k"));
        Prefs.ResetForTests();
    }

    [Fact]
    public void Reset_for_tests_drops_unsaved_changes_and_leaves_an_empty_memory_store()
    {
        Prefs.Open(_folder.Path);
        Prefs.SetInt("unsaved", 1);
        Prefs.ResetForTests();
        Assert.False(Prefs.Store.IsPersistent);
        Assert.False(Prefs.HasKey("unsaved"));

        // Opening the folder again shows that the reset did not write the staged value to the file
        // on its way out.
        Prefs.Open(_folder.Path);
        Assert.False(Prefs.HasKey("unsaved"));
    }

    [Fact]
    public void A_corrupt_store_never_reaches_the_game()
    {
        // Plain text in place of a database. Reads must fall back to their defaults, and the true
        // from Save shows that a working file store took over and not the memory fallback, whose
        // Save returns false.
        File.WriteAllText(_folder.File(KeyValueStore.DefaultFileName), "garbage garbage garbage");
        Prefs.Open(_folder.Path);
        Assert.Equal(3, Prefs.GetInt("PlayerLevel", 3));
        Prefs.SetInt("PlayerLevel", 4);
        Assert.True(Prefs.Save());
    }
}
