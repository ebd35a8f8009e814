/*
 * Exercises KeyValueStore against real files: each test opens a store on its own temporary folder,
 * stages changes with the Set and Delete calls, and then checks what a second Open of the same
 * folder finds. The staged state lives in memory and reaches the file through Save or Dispose, so
 * most tests close one store before they open the next, to be sure that the values come from disk.
 * The remaining tests cover reads with a wrong type or a missing key, a folder that cannot be
 * used, and stores that live only in memory.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xunit constructs a new instance of the class for each test, so no two tests share a folder,
    /// and Dispose removes it after the test's own stores have been closed by their using
    /// statements.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The first store is closed before the second opens, so every value asserted below has been
    /// through the file. The keys are all different, which is why Count must be exactly 12.
    /// </summary>
    [Fact]
    public void Every_record_type_survives_save_and_reopen()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("int", int.MinValue);
            store.SetInt("int2", 42);
            store.SetFloat("float", 0.1f);
            store.SetFloat("floatMax", float.MaxValue);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("string", "héllo 😀 \"quoted\"\n'single'");
            store.SetString("empty", "");
            store.SetBool("true", true);
            store.SetBool("false", false);
            store.SetLong("long", long.MaxValue);
            // 2^53 + 1 = 9007199254740993 is the first positive integer a double cannot hold. A
            // store that passed longs through a floating-point column would give back
            // 9007199254740992.
            store.SetLong("big", (1L << 53) + 1);
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(int.MinValue, reopened.GetInt("int"));
        Assert.Equal(42, reopened.GetInt("int2"));
        Assert.Equal(0.1f, reopened.GetFloat("float"));
        Assert.Equal(float.MaxValue, reopened.GetFloat("floatMax"));
        // NaN differs from itself under ==, so the test asks for the property and does not depend
        // on a particular bit pattern.
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("héllo 😀 \"quoted\"\n'single'", reopened.GetString("string"));
        // The default differs from the stored value on purpose: if an empty string were taken for
        // a missing record, "default" would come back. The read of "false" with a default of true
        // works the same way.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(reopened.GetBool("true"));
        Assert.False(reopened.GetBool("false", true));
        Assert.Equal(long.MaxValue, reopened.GetLong("long"));
        Assert.Equal((1L << 53) + 1, reopened.GetLong("big"));
        Assert.Equal(12, reopened.Count);
    }

    [Fact]
    public void Missing_keys_give_the_callers_default()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("x", store.GetString("missing", "x"));
        Assert.Null(store.GetString("missing", null));
        // With no default argument a missing string reads as "", while an explicit null on the
        // line above is handed back as null.
        Assert.Equal("", store.GetString("missing"));
        Assert.True(store.GetBool("missing", true));
        Assert.Equal(-3L, store.GetLong("missing", -3));
        Assert.False(store.HasKey("missing"));
        Assert.Equal(PrefKind.None, store.GetKind("missing"));
    }

    /// <summary>
    /// Kinds are strict in both directions. Even int to long, which C# widens implicitly, counts as
    /// a mismatch: "i" holds 1 but GetLong gives -1. The reopen makes sure that the kind was stored
    /// in the file along with the value.
    /// </summary>
    [Fact]
    public void A_read_with_another_type_returns_the_default_and_never_throws()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetFloat("f", 1.5f);
            store.SetInt("i", 1);
            store.SetString("s", "12");
            store.SetBool("b", true);
            store.SetLong("l", 5);
            store.Save();
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(-1, reopened.GetInt("f", -1));
        Assert.Equal(-1L, reopened.GetLong("i", -1));
        Assert.False(reopened.GetBool("i", false));
        // The text "12" is not parsed as a number; the record is a string, so the int default is
        // returned.
        Assert.Equal(-1, reopened.GetInt("s", -1));
        Assert.Equal("d", reopened.GetString("b", "d"));
        Assert.Equal(-1, reopened.GetInt("l", -1));
        Assert.Equal(9f, reopened.GetFloat("i", 9f));
        // A mismatched read leaves the record alone: the key still exists and keeps its kind.
        Assert.True(reopened.HasKey("f"));
        Assert.Equal(PrefKind.Float, reopened.GetKind("f"));
        Assert.Equal(PrefKind.Long, reopened.GetKind("l"));
    }

    [Fact]
    public void Writing_another_type_replaces_the_record()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("k", 3);
        store.SetString("k", "three");
        // A key holds one record whatever its type, so the string has pushed out the int 3 and
        // GetInt falls back to its default of 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("three", store.GetString("k"));
        store.Save();
        // Closes the store before the file is opened again. The using declaration disposes it a
        // second time at the end of the method, so Dispose has to tolerate being called twice.
        store.Dispose();
        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(PrefKind.String, reopened.GetKind("k"));
    }

    [Fact]
    public void Null_string_is_stored_as_empty()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        store.SetString("k", null);
        // The default passed here is null, so "" can only come from a stored record and not from a
        // missing key.
        Assert.Equal("", store.GetString("k", null));
    }

    [Fact]
    public void Changes_not_saved_are_lost_when_the_process_dies_and_saved_ones_stay()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("saved", 1);
        store.Save();
        // From here on everything is only staged. In memory the key "saved" goes from 1 to 2 to
        // deleted, yet the file must still hold the 1 of the last Save.
        store.SetInt("saved", 2);
        store.SetInt("unsaved", 3);
        store.DeleteKey("saved");
        Assert.True(store.HasUnsavedChanges);
        // Plays the part of the dying process: a plain Dispose would save the staged changes and
        // spoil the test.
        store.DisposeWithoutSaving();

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    [Fact]
    public void Dispose_saves_what_is_staged()
    {
        // There is no Save call in this block; leaving the using statement is what writes the
        // value.
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("k", 5);
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(5, reopened.GetInt("k"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_persisted()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
            store.DeleteKey("a");
            // Deleting an unknown key must neither throw nor make the following Save fail.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
            Assert.True(store.Save());
        }

        using (var store = KeyValueStore.Open(_folder.Path))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            // DeleteAll and the write after it are staged together, so their order matters: "b"
            // and "c" go, "after" stays, and Count is 1 before anything is saved.
            store.DeleteAll();
            store.SetInt("after", 9);
            Assert.Equal(1, store.Count);
            store.Save();
        }

        using var last = KeyValueStore.Open(_folder.Path);
        Assert.Equal(["after"], last.Keys());
        Assert.Equal(9, last.GetInt("after"));
    }

    [Fact]
    public void Save_returns_true_and_clears_the_staged_flag()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        Assert.False(store.HasUnsavedChanges);
        // A Save with nothing staged counts as a success.
        Assert.True(store.Save());
        store.SetBool("b", true);
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_saved_write_is_visible_to_a_second_connection_at_once()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        store.SetString("k", "v");
        store.Save();

        // The first store is still open, so the value must have been committed by Save and not by
        // Dispose.
        using var other = KeyValueStore.Open(_folder.Path);
        Assert.Equal("v", other.GetString("k"));
    }

    [Fact]
    public void The_file_uses_the_write_ahead_log()
    {
        using var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("k", 1);
        store.Save();

        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep its handle and could block the deletion of the folder. The write-ahead mode is
        // recorded in the database file, so an independent connection can read it.
        using var connection = new SqliteConnection("Data Source=" + store.FilePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void The_folder_is_created_when_missing()
    {
        var nested = Path.Combine(_folder.Path, "a", "b");
        using var store = KeyValueStore.Open(nested);
        store.SetInt("k", 1);
        Assert.True(store.Save());
        Assert.True(File.Exists(Path.Combine(nested, KeyValueStore.DefaultFileName)));
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void An_unusable_folder_falls_back_to_memory_with_an_error_and_never_throws()
    {
        // An ordinary file stands where a folder is needed, so no subfolder can be created beneath
        // it.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var errors = new List<string>();
        void Collect(Engine.Diagnostics.LogChannel channel, string text)
        {
            // The log event is static and other tests may raise it from other threads at the same
            // time. Filtering by this test's own path keeps their messages out, and the lock
            // protects the list.
            if (text.Contains(blocker, StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(channel + ": " + text);
                }
            }
        }

        Engine.Diagnostics.PlatformLog.Logged += Collect;
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(blocker, "sub"));
            Assert.False(store.IsPersistent);
            store.SetInt("k", 1);
            Assert.Equal(1, store.GetInt("k"));
            // The value can be read but is not on disk, so Save reports false. A store opened with
            // OpenInMemory returns true instead, since there the caller never asked for a file.
            Assert.False(store.Save());
        }
        finally
        {
            Engine.Diagnostics.PlatformLog.Logged -= Collect;
        }

        Assert.Contains(errors, e => e.StartsWith("Error:", StringComparison.Ordinal) && e.Contains("in memory only", StringComparison.Ordinal));
    }

    [Fact]
    public void An_in_memory_store_saves_nothing_and_succeeds()
    {
        using var store = KeyValueStore.OpenInMemory();
        store.SetInt("k", 1);
        Assert.True(store.Save());
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("k"));
    }

    [Fact]
    public void Use_after_dispose_is_an_error()
    {
        var store = KeyValueStore.OpenInMemory();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
    }
}
