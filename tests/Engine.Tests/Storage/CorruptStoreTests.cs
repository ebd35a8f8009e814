/*
 * Damages or blocks the store file in a temporary folder, then checks how KeyValueStore.Open and
 * Save react. A file found corrupt is renamed with a ".corrupt-" suffix and replaced by a fresh
 * one, whereas a healthy file that cannot be opened stays put and the store works in memory. Log
 * lines arrive through the static PlatformLog.Logged event and are gathered in _lines, which the
 * tests search for the expected messages. Damage is mostly done after a store has been closed, so
 * that the main file holds the data.
 */
using Engine.Diagnostics;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class CorruptStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collect adds to this list while holding a lock on the list itself, because the event may be
    /// raised from another thread.
    /// </summary>
    private readonly List<(LogChannel Channel, string Text)> _lines = [];

    /// <summary>
    /// xUnit creates a new instance for each test, so the handler is in place before the test opens
    /// its first store.
    /// </summary>
    public CorruptStoreTests() => PlatformLog.Logged += Collect;

    private string StorePath => _folder.File(KeyValueStore.DefaultFileName);

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on calling it
        // after the test.
        PlatformLog.Logged -= Collect;
        _folder.Dispose();
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_store_is_used()
    {
        // This makes 6400 bytes of plain text, which lack the signature an SQLite file starts
        // with.
        var garbage = string.Concat(Enumerable.Repeat("this is not an SQLite database. ", 200));
        File.WriteAllText(StorePath, garbage);

        using (var store = KeyValueStore.Open(_folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(0, store.Count);
            store.SetInt("k", 1);
            Assert.True(store.Save());
        }

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"));
        // The old contents must survive byte for byte under the new name, so that a user can still
        // try to rescue them.
        Assert.Equal(garbage, File.ReadAllText(aside));
        AssertMovedAsideLogged(aside);
        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void A_damaged_page_fails_the_integrity_check_and_is_moved_aside()
    {
        WriteManyRecords();
        // The first 4096 bytes, header included, stay intact. The file therefore still looks like
        // a database, and the damage has to be found by checking its pages.
        DamageBytes(offset: 4096, count: 4096);

        using var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(0, store.Count);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"));
        AssertMovedAsideLogged(aside);
        store.SetString("fresh", "yes");
        Assert.True(store.Save());
    }

    [Fact]
    public void A_broken_header_is_moved_aside()
    {
        WriteManyRecords();
        // The first 16 bytes of an SQLite file hold its signature, so the file is no longer
        // recognised although its records are untouched.
        DamageBytes(offset: 0, count: 16);

        using var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(0, store.Count);
        AssertMovedAsideLogged(Assert.Single(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*")));
    }

    [Fact]
    public void A_truncated_file_is_moved_aside()
    {
        WriteManyRecords();
        using (var stream = new FileStream(StorePath, FileMode.Open))
        {
            // The header survives the cut but describes more pages than the file still has.
            stream.SetLength(stream.Length / 2);
        }

        using var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(0, store.Count);
        AssertMovedAsideLogged(Assert.Single(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*")));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside()
    {
        Directory.CreateDirectory(StorePath);

        using var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("k", 2);
        Assert.True(store.Save());
        Assert.True(File.Exists(StorePath));
        // What was moved is a folder, so GetFiles would not find it.
        Assert.Single(Directory.GetDirectories(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"));
    }

    [Fact]
    public void A_healthy_file_that_cannot_be_opened_for_writing_is_left_in_place_and_the_store_works_in_memory()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetInt("level", 7);
            Assert.True(store.Save());
        }

        // Taken after the first store has closed, so that the later comparison proves the failed
        // open changed nothing in the file.
        var healthy = File.ReadAllBytes(StorePath);
        // What a full disk does: the journal file of a store in WAL mode cannot be made.
        File.Delete(StorePath + "-wal");
        Directory.CreateDirectory(StorePath + "-wal");
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("level", 8);
            // The new value is accepted in memory, but Save must report that it did not reach the
            // disk.
            Assert.False(store.Save());
        }

        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.Equal(healthy, File.ReadAllBytes(StorePath));
        Assert.Contains(_lines, l => l.Channel == LogChannel.Warning && l.Text.Contains(StorePath + " cannot be opened", StringComparison.Ordinal)
                                     && l.Text.Contains("left as it is", StringComparison.Ordinal));
        Directory.Delete(StorePath + "-wal");
        using var later = KeyValueStore.Open(_folder.Path);
        // With the obstacle gone the file opens normally and still has 7; the 8 lived only in the
        // in-memory store.
        Assert.Equal(7, later.GetInt("level"));
    }

    [Fact]
    public void Corruption_found_while_saving_moves_the_file_aside_and_a_fresh_file_gets_every_record()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            for (var i = 0; i < 100; i++)
            {
                // 100 records of 200 bytes come to at least 20000 bytes, so the file reaches well
                // past the first 4096 that are spared below.
                store.SetStringUtf8("record" + i, System.Text.Encoding.UTF8.GetBytes(new string('x', 200)));
            }

            store.SetInt("level", 3);
            Assert.True(store.Save());

            // Everything into the main file, whose pages after the header then go bad under the open store.
            using (var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
            {
                other.Open();
                using var checkpoint = other.CreateCommand();
                // Moves the logged pages into the main file and empties the log. Otherwise the
                // store could read good copies from the log and never meet the damage.
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                checkpoint.ExecuteNonQuery();
            }

            using (var stream = new FileStream(StorePath, FileMode.Open, FileAccess.Write))
            {
                stream.Position = 4096;
                stream.Write(Enumerable.Repeat((byte)0x5A, (int)stream.Length - 4096).ToArray());
            }

            store.SetInt("level", 4);
            // Save still returns true, because the records held in memory are written to a new
            // file after the old one is moved aside.
            Assert.True(store.Save());
            store.SetStringUtf8("record0", "after"u8);
            // A second save shows that the store goes on working with the replacement file.
            Assert.True(store.Save());
        }

        // The log and shared-memory files may be moved along with the database, so they are left
        // out to find the one main file.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        AssertMovedAsideLogged(aside);
        lock (_lines)
        {
            Assert.Contains(_lines, line => line.Text.Contains("found corrupt while saving", StringComparison.Ordinal));
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal("after", reopened.GetString("record0"));
        // This record was not changed after the damage, so it is here only if the whole store was
        // written again, not just the pending changes.
        Assert.Equal(new string('x', 200), reopened.GetString("record99"));
        // 100 records plus "level".
        Assert.Equal(101, reopened.Count);
    }

    [Fact]
    public void A_second_corruption_gets_its_own_aside_name()
    {
        File.WriteAllText(StorePath, new string('x', 5000));
        KeyValueStore.Open(_folder.Path).Dispose();
        File.Delete(StorePath);
        File.WriteAllText(StorePath, new string('y', 5000));
        // The two corruptions follow each other at once, so the aside name must differ even within
        // a very short time; a reused name would leave fewer than two files.
        KeyValueStore.Open(_folder.Path).Dispose();

        Assert.Equal(2, Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*").Length);
    }

    /// <summary>
    /// The rows have a missing key, a missing kind and an unknown kind. SQLite allows NULL in a
    /// primary key that is not an INTEGER one, so the first row can be inserted.
    /// </summary>
    [Theory]
    [InlineData("(NULL, 1, 5)")]
    [InlineData("('no-kind', NULL, 5)")]
    [InlineData("('odd-kind', 99, 5)")]
    public void A_record_that_cannot_be_read_is_skipped_with_a_warning_and_the_rest_loads(string row)
    {
        // A table as another tool might have made it, with nullable columns.
        using (var connection = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE records (key TEXT PRIMARY KEY, kind INTEGER, value);"
                                  + "INSERT INTO records VALUES ('good', 1, 7), " + row + ";";
            command.ExecuteNonQuery();
        }

        using var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(7, store.GetInt("good"));
        Assert.Equal(1, store.Count);
        // One unreadable record does not make the file corrupt, so the database must stay in
        // place.
        Assert.Empty(Directory.GetFiles(_folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"));
        lock (_lines)
        {
            Assert.Contains(_lines, line => line.Channel == LogChannel.Warning && line.Text.Contains("ignored", StringComparison.Ordinal));
        }
    }

    private void WriteManyRecords()
    {
        // Writes 300 values of 400 characters, about 120000 in all, so the ranges damaged by the
        // tests lie inside real data. The store closes when the method returns, which DamageBytes
        // depends on.
        using var store = KeyValueStore.Open(_folder.Path);
        for (var i = 0; i < 300; i++)
        {
            store.SetString("key" + i, new string((char)('a' + (i % 26)), 400));
        }

        Assert.True(store.Save());
    }

    private void DamageBytes(long offset, int count)
    {
        // A log that still held pages could hide the damage from the next open, so this
        // precondition is checked before anything is overwritten.
        Assert.False(File.Exists(StorePath + "-wal") && new FileInfo(StorePath + "-wal").Length > 0, "the log should be checkpointed on close");
        using var stream = new FileStream(StorePath, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        var noise = new byte[count];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(1234).NextBytes(noise);
        stream.Write(noise);
    }

    private void AssertMovedAsideLogged(string aside)
    {
        // One line must carry the Error channel, the original path and the new name; the three
        // spread over separate lines do not count.
        lock (_lines)
        {
            Assert.Contains(_lines, line => line.Channel == LogChannel.Error
                                            && line.Text.Contains(StorePath, StringComparison.Ordinal)
                                            && line.Text.Contains("moved aside to " + aside, StringComparison.Ordinal));
        }
    }

    private void Collect(LogChannel channel, string text)
    {
        // The event also delivers messages from tests running in parallel. Only lines that name
        // this test's own folder are kept.
        if (text.Contains(_folder.Path, StringComparison.Ordinal))
        {
            lock (_lines)
            {
                _lines.Add((channel, text));
            }
        }
    }
}
