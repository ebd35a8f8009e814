/*
 * Exercises the static PlatformLog: delivery to listeners, the rotating file, and a file that
 * cannot be opened or written. The log's state is shared by the whole process, so each test
 * changes it and Dispose puts it back. Membership in the EngineStatics collection keeps xUnit from
 * running these tests in parallel with others of that collection.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

[Collection(EngineStatics.Name)]
public sealed class PlatformLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // xUnit disposes the class after each test, failed ones included. The log lets go of its
        // file before the folder that holds it is disposed.
        PlatformLog.StopFile();
        PlatformLog.ConsoleEnabled = true;
        _folder.Dispose();
    }

    [Fact]
    public void Every_channel_reaches_the_listeners()
    {
        var seen = new List<(LogChannel, string)>();
        // Listeners hear lines from the whole process, so a unique marker filters out whatever
        // other code logs meanwhile.
        var marker = Guid.NewGuid().ToString("N");
        void Listen(LogChannel channel, string text)
        {
            if (text.Contains(marker, StringComparison.Ordinal))
            {
                seen.Add((channel, text));
            }
        }

        PlatformLog.ConsoleEnabled = false;
        PlatformLog.Logged += Listen;
        PlatformLog.Info("info " + marker);
        PlatformLog.Warning("warning " + marker);
        PlatformLog.Error("error " + marker);
        PlatformLog.Logged -= Listen;
        // Logged after unsubscribing, so the exact list below also proves that the listener was
        // released.
        PlatformLog.Info("after " + marker);

        Assert.Equal([(LogChannel.Info, "info " + marker), (LogChannel.Warning, "warning " + marker), (LogChannel.Error, "error " + marker)], seen);
    }

    [Fact]
    public void The_file_gets_stamped_lines_and_rotates_keeping_a_few_old_files()
    {
        PlatformLog.ConsoleEnabled = false;
        Assert.True(PlatformLog.StartFile(_folder.Path, maxFileBytes: 1024, keptFiles: 2));
        Assert.Equal(_folder.File(PlatformLog.DefaultFileName), PlatformLog.FilePath);
        for (var i = 0; i < 100; i++)
        {
            // Stamp, channel, number and 60 x make about 105 bytes with the line end. At most nine
            // such lines fit in 1024 bytes, so 100 lines need at least twelve files, far more than
            // the current one and the two kept.
            PlatformLog.Warning("line " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + " " + new string('x', 60));
        }

        PlatformLog.StopFile();
        Assert.Null(PlatformLog.FilePath);

        var current = _folder.File(PlatformLog.DefaultFileName);
        Assert.True(File.Exists(current));
        Assert.True(File.Exists(current + ".1"));
        Assert.True(File.Exists(current + ".2"));
        Assert.False(File.Exists(current + ".3"));
        foreach (var path in new[] { current, current + ".1", current + ".2" })
        {
            Assert.InRange(new FileInfo(path).Length, 1, 1024);
        }

        var last = File.ReadAllLines(current)[^1];
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Warning\] line 099 x+$", last);
        var older = File.ReadAllLines(current + ".1");
        // The rotated file ends in a complete line: rotation falls between lines and does not
        // split one.
        Assert.EndsWith(new string('x', 60), older[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_and_logging_goes_on()
    {
        PlatformLog.ConsoleEnabled = false;
        var blocker = _folder.File("file");
        File.WriteAllText(blocker, "x");
        // A plain file stands where a parent folder is needed, so the folder cannot be created and
        // StartFile returns false instead of throwing.
        Assert.False(PlatformLog.StartFile(Path.Combine(blocker, "sub")));
        Assert.Null(PlatformLog.FilePath);
        PlatformLog.Error("still fine");
    }

    [Fact]
    public void A_full_disk_stops_the_file_once_and_every_later_line_still_reaches_the_console_and_listeners()
    {
        var heard = new List<string>();
        void Listen(LogChannel channel, string text) => heard.Add(text);
        PlatformLog.Logged += Listen;
        var console = new StringWriter();
        var standardError = Console.Error;
        Console.SetError(console);
        try
        {
            // On Linux /dev/full opens normally and refuses each write as if the disk were full,
            // so StartFile succeeds and the failure only shows at a later write.
            Assert.True(PlatformLog.StartFile("/dev", fileName: "full"));
            PlatformLog.Warning("first");
            PlatformLog.Warning("second");
            PlatformLog.StopFile();
        }
        finally
        {
            Console.SetError(standardError);
            PlatformLog.Logged -= Listen;
        }

        Assert.Null(PlatformLog.FilePath);
        // The failure notice is missing from this list: it goes to standard error and not to the
        // listeners.
        Assert.Equal(["first", "second"], heard);
        Assert.Single(console.ToString().Split('\n'), l => l.StartsWith("PlatformLog: writing /dev/full failed", StringComparison.Ordinal));
        Assert.Contains("second", console.ToString(), StringComparison.Ordinal);
    }
}
