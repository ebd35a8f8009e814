/*
 * Tests how SqliteDatabase treats many writes queued at once: one that throws must not affect its
 * neighbours, and disposal must not drop those still pending. Each test closes the database first,
 * then reads the file through Db to check what was really stored.
 */
using Backend.Server.Storage;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class WriteBatcherTests
{
    [Fact]
    public async Task A_failing_write_fails_alone_and_the_writes_around_it_are_kept()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "batch.db");
            using (var database = SqliteDatabase.Open(path, TimeSpan.FromSeconds(1), 4))
            {
                await database.WriteAsync(s => s.Execute("CREATE TABLE t (n INTEGER PRIMARY KEY)"), CancellationToken.None);
                // ToList starts all 200 writes before the first is awaited. Left lazy, the query
                // would start each one only when the loop reached it, so they would never be
                // queued together.
                var writes = Enumerable.Range(1, 200).Select(n => database.WriteAsync(session =>
                {
                    session.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", n));
                    // The throw comes after the insert, so the row has to be undone as well as the
                    // error reported. Every tenth write fails: 20 are lost and 180 kept.
                    return n % 10 == 0 ? throw new InvalidOperationException("write " + n) : n;
                }, CancellationToken.None)).ToList();

                foreach (var (write, n) in writes.Select((w, i) => (w, i + 1)))
                {
                    if (n % 10 == 0)
                    {
                        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => write);
                        Assert.Equal("write " + n, error.Message);
                    }
                    else
                    {
                        Assert.Equal(n, await write);
                    }
                }
            }

            // SQLite integers are read back as long, hence the casts on both sides.
            var kept = Db.Rows(path, "SELECT n FROM t ORDER BY n").Select(r => (long)r[0]!).ToList();
            Assert.Equal(Enumerable.Range(1, 200).Where(n => n % 10 != 0).Select(n => (long)n), kept);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Writes_queued_before_dispose_are_finished()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "dispose.db");
            List<Task<int>> writes;
            using (var database = SqliteDatabase.Open(path, TimeSpan.FromSeconds(1), 4))
            {
                await database.WriteAsync(s => s.Execute("CREATE TABLE t (n INTEGER)"), CancellationToken.None);
                // The spread starts all 100 writes, and none is awaited before the using block
                // ends, so Dispose can meet unfinished ones.
                writes = [.. Enumerable.Range(0, 100).Select(n => database.WriteAsync(s => s.Execute("INSERT INTO t (n) VALUES ($n)", ("$n", n)), CancellationToken.None))];
            }

            // Rethrows if a write failed or was cancelled, so each task must succeed as well as
            // its row be present.
            await Task.WhenAll(writes);
            Assert.Equal(100L, Db.Scalar(path, "SELECT COUNT(*) FROM t"));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
