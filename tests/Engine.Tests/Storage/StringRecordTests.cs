/*
 * Covers string records written as UTF-8 bytes through SetStringUtf8 and the saving of staged
 * records in one transaction. Each test writes bytes, reads them back as a string through the
 * store, and where the file matters looks at the row itself with a separate SQLite connection.
 * Execute and ReadRow open that connection and close it again for each call, so they work both
 * while the store is open and after it has closed.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>String records written from UTF-8 bytes, which keep their text in a buffer of their own, and the prepared statements that save them.</summary>
public sealed class StringRecordTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each text aims at a different way to lose data. A write that took NUL for the end of the
    /// text, for example, would store "nul" and drop "inside", and the emoji needs four bytes in
    /// UTF-8 but two chars in a string.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1}]}",
        "héllo 😀 \"quoted\"\n'single'",
        "nul\0inside",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_record_written_from_utf8_reads_back_equal_before_and_after_reopen_and_stays_text(string text)
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetStringUtf8("record", Encoding.UTF8.GetBytes(text));
            // An empty key is a legal key with a record of its own, separate from "record".
            store.SetStringUtf8("", Encoding.UTF8.GetBytes(text));
            // Read before Save, so this text comes from the staged bytes; the reads after the
            // reopen come from the file.
            Assert.Equal(text, store.GetString("record", "default"));
            Assert.Equal(PrefKind.String, store.GetKind("record"));
            Assert.True(store.Save());
        }

        using (var reopened = KeyValueStore.Open(_folder.Path))
        {
            Assert.Equal(text, reopened.GetString("record", "default"));
            Assert.Equal(text, reopened.GetString("", "default"));
        }

        // The file holds it as any string record: TEXT of kind 3, never NULL, so older readers see the same.
        var (kind, type, value) = ReadRow("record");
        Assert.Equal((long)PrefKind.String, kind);
        Assert.Equal("text", type);
        Assert.Equal(text, value);
    }

    [Fact]
    public void Longer_and_shorter_texts_replace_each_other_in_the_same_record()
    {
        // Each piece is 20 characters long, so this text has 6000, against 7 for the shorter one.
        var longer = string.Concat(Enumerable.Repeat("{\"stepName\":\"L001\"},", 300));
        var shorter = "{\"a\":1}";
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            // The lengths run 6000, 7, 6001, 7. A shrink that kept the old length would leave the
            // tail of the long text behind the short one, and 6001 is one more than the record has
            // held so far.
            foreach (var text in new[] { longer, shorter, longer + "!", shorter })
            {
                store.SetStringUtf8("record", Encoding.UTF8.GetBytes(text));
                Assert.Equal(text, store.GetString("record"));
                Assert.True(store.Save());
                // The row is checked after every save, through another connection, since a wrong
                // length could reach the file even when the read from memory is right.
                Assert.Equal(text, ReadRow("record").Value);
            }

            store.SetStringUtf8("record", Encoding.UTF8.GetBytes(longer));
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(longer, reopened.GetString("record"));
    }

    [Fact]
    public void A_read_never_returns_the_text_of_an_earlier_write()
    {
        using var store = KeyValueStore.OpenInMemory();
        store.SetStringUtf8("record", "first"u8);
        // The read between two writes matters: it gives the store a chance to keep the decoded
        // string, which the next write must then discard. The sequence crosses SetStringUtf8 and
        // SetString in both directions.
        Assert.Equal("first", store.GetString("record"));
        store.SetStringUtf8("record", "second"u8);
        Assert.Equal("second", store.GetString("record"));
        store.SetString("record", "third");
        Assert.Equal("third", store.GetString("record"));
        store.SetStringUtf8("record", "4th"u8);
        Assert.Equal("4th", store.GetString("record"));
        // Two reads with no write between them return the same string instance, so the text is not
        // decoded anew each time.
        Assert.Same(store.GetString("record"), store.GetString("record"));

        // Bytes the caller changes after the write are not the record's.
        var bytes = "mine"u8.ToArray();
        store.SetStringUtf8("record", bytes);
        // If the store kept the caller's array, the read below would give "Xine".
        bytes[0] = (byte)'X';
        Assert.Equal("mine", store.GetString("record"));
    }

    [Fact]
    public void A_key_rewritten_with_another_type_takes_that_type_and_back()
    {
        using (var store = KeyValueStore.Open(_folder.Path))
        {
            store.SetStringUtf8("key", "text"u8);
            store.SetInt("key", 5);
            Assert.Equal("default", store.GetString("key", "default"));
            Assert.Equal(5, store.GetInt("key"));
            Assert.True(store.Save());
            // The row itself must have changed kind; otherwise a later open would read the record
            // as a string again.
            Assert.Equal((long)PrefKind.Int, ReadRow("key").Kind);

            store.SetStringUtf8("key", "again"u8);
            // The default 0 and not the earlier 5: the int is gone as soon as the key is written
            // as text.
            Assert.Equal(0, store.GetInt("key"));
            // The row in the file is still the int at this point. Write, delete and write again
            // are staged on top of it, and only the last may reach the file.
            store.DeleteKey("key");
            Assert.False(store.HasKey("key"));
            store.SetStringUtf8("key", "after delete"u8);
            Assert.True(store.Save());
        }

        using var reopened = KeyValueStore.Open(_folder.Path);
        Assert.Equal(PrefKind.String, reopened.GetKind("key"));
        Assert.Equal("after delete", reopened.GetString("key"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_and_the_record_keeps_its_text()
    {
        using var store = KeyValueStore.OpenInMemory();
        store.SetStringUtf8("record", "kept"u8);
        // 0xC3 opens a two-byte sequence, but 0x28 is outside the range 0x80 to 0xBF that a second
        // byte needs. The write must be refused before it touches the record, so that "kept"
        // remains.
        Assert.Throws<ArgumentException>(() => store.SetStringUtf8("record", [0x7B, 0xC3, 0x28, 0x7D]));
        Assert.Equal("kept", store.GetString("record"));
    }

    [Fact]
    public void A_save_that_fails_halfway_writes_nothing_keeps_its_changes_staged_and_succeeds_later()
    {
        var errors = new List<string>();
        void Collect(LogChannel channel, string text)
        {
            if (channel == LogChannel.Error) errors.Add(text);
        }

        using var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("a", 1);
        store.SetStringUtf8("b", "old"u8);
        Assert.True(store.Save());

        // Another program's trigger refuses one key, after the store has written the others in the same transaction.
        Execute("CREATE TRIGGER refuse BEFORE INSERT ON records WHEN NEW.key = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        // "a" and "b" already have saved rows with the values 1 and "old", so a partial save would
        // be visible as a changed row.
        store.SetInt("a", 2);
        store.SetStringUtf8("b", "new"u8);
        store.SetInt("refused", 3);
        PlatformLog.Logged += Collect;
        try
        {
            Assert.False(store.Save());
        }
        finally
        {
            PlatformLog.Logged -= Collect;
        }

        Assert.Contains(errors, e => e.Contains("stay unsaved", StringComparison.Ordinal));
        // A failed save keeps the staged changes, so the caller can simply try again.
        Assert.True(store.HasUnsavedChanges);
        // Reads 1 and not 2: the refused key must undo the writes made before it in the
        // transaction.
        Assert.Equal(1L, ReadRow("a").Value);
        Assert.Equal("old", ReadRow("b").Value);

        Execute("DROP TRIGGER refuse");
        // Nothing is set again before this call, so the three values come from what stayed staged,
        // and the statements that failed before must be usable again.
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2L, ReadRow("a").Value);
        Assert.Equal("new", ReadRow("b").Value);
        Assert.Equal(3L, ReadRow("refused").Value);
    }

    private string StorePath => _folder.File(KeyValueStore.DefaultFileName);

    private SqliteConnection OpenOther()
    {
        // Pooling is off so that the file is released as soon as the connection is disposed, which
        // the deletion of the folder relies on.
        var connection = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
        connection.Open();
        return connection;
    }

    private void Execute(string sql)
    {
        using var connection = OpenOther();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite hands back integers as long and text as string, so callers compare with 1L or a cast
    /// to long; a boxed int would not be equal. The typeof column gives the storage class of the
    /// value in the file, whatever type the reader turns it into.
    /// </summary>
    private (long Kind, string Type, object Value) ReadRow(string key)
    {
        using var connection = OpenOther();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT kind, typeof(value), value FROM records WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "no row for " + key);
        return (reader.GetInt64(0), reader.GetString(1), reader.GetValue(2));
    }
}
