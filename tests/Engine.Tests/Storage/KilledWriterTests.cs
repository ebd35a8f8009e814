/*
 * Checks that a store survives the sudden death of the process writing to it. The test starts the
 * writer program six times on the same folder, reads the round numbers it prints after each
 * confirmed save, and kills it after a varying number of rounds. After each kill it opens the
 * store itself and compares the stored round with the last one printed. The rounds carry over from
 * one kill to the next, so later runs also test a file that has been through earlier kills.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.StoreWriter;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// A separate process saves rounds of records in a loop and is killed at a random moment; the store must
/// then open cleanly and hold every record of the last round that Save confirmed, or every record of the
/// round that was being saved when the process died — never a mix and never a broken file.
/// </summary>
public sealed class KilledWriterTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Passed to the writer as an argument and to WriterRounds.Check as well; both sides must use
    /// the same number of records.
    /// </summary>
    private const int Keys = 24;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_the_old_or_the_new_round_of_every_record()
    {
        // The fixed seed repeats the same waits and delays on every run, though the exact moment
        // of the kill still depends on scheduling.
        var random = new Random(20240601);
        var corruptionLogged = false;
        void Watch(LogChannel channel, string text) =>
            corruptionLogged |= channel == LogChannel.Error && text.Contains(_folder.Path, StringComparison.Ordinal);
        PlatformLog.Logged += Watch;
        try
        {
            long confirmedBefore = 0;
            for (var kill = 0; kill < 6; kill++)
            {
                // The upper bounds are exclusive: 1 to 24 confirmed rounds, then 0 to 39 ms more,
                // so that the kill can land at different points of a save.
                var waitForRounds = random.Next(1, 25);
                var extraDelay = TimeSpan.FromMilliseconds(random.Next(0, 40));
                var lastConfirmed = await RunAndKill(waitForRounds, extraDelay);
                // The writer has to continue from the stored round: if the last kill left round
                // 10, this run must confirm at least 11.
                Assert.True(lastConfirmed > confirmedBefore, "the writer made no progress");

                using var store = KeyValueStore.Open(_folder.Path);
                var round = store.GetLong(WriterRounds.RoundKey);
                output.WriteLine($"kill {kill}: confirmed round {lastConfirmed}, stored round {round}");
                // A save can commit just before the kill, with its number never printed. After a
                // confirmed 17, both 17 and 18 are therefore valid; 16 would mean that a confirmed
                // save was lost.
                Assert.True(round == lastConfirmed || round == lastConfirmed + 1,
                    $"stored round {round}, but Save had confirmed {lastConfirmed}");
                Assert.Null(WriterRounds.Check(store, round, Keys));
                confirmedBefore = round;
            }
        }
        finally
        {
            PlatformLog.Logged -= Watch;
        }

        Assert.False(corruptionLogged, "the store reported a broken file");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    /// <summary>Starts the writer, waits for some confirmed rounds, kills it; returns the last confirmed round.</summary>
    private async Task<long> RunAndKill(int waitForRounds, TimeSpan extraDelay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { WriterPath(), _folder.Path, Keys.ToString(CultureInfo.InvariantCulture) },
        };
        long lastConfirmed = 0;
        var confirmed = 0;
        // Continuations run asynchronously so that the rest of this method, which waits for the
        // process and its output, does not run inside the callback that delivers that output.
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Interlocked.Exchange(ref lastConfirmed, long.Parse(line, CultureInfo.InvariantCulture));
                if (Interlocked.Increment(ref confirmed) >= waitForRounds)
                {
                    // More lines can arrive before the kill, so this may be reached again;
                    // TrySetResult ignores repeats where SetResult would throw.
                    enough.TrySetResult();
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Whichever comes first: enough rounds, an exit by the writer, or 60 seconds. The two
        // asserts below accept only the first and tell the other two apart.
        var finished = await Task.WhenAny(enough.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.False(process.HasExited, "the writer stopped by itself: " + errors);
        Assert.Same(enough.Task, finished);
        await Task.Delay(extraDelay);
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        // The overload without a timeout returns once the redirected output has been read to its
        // end, so rounds printed just before the kill still count in lastConfirmed.
        process.WaitForExit();
        lock (errors)
        {
            Assert.DoesNotContain("save failed", errors.ToString(), StringComparison.Ordinal);
        }

        return Interlocked.Read(ref lastConfirmed);
    }

    private static string WriterPath()
    {
        // The path is read from metadata placed in the test assembly at build time. Single throws
        // if the entry is missing or appears twice.
        var path = typeof(KilledWriterTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value!;
        Assert.True(File.Exists(path), "the writer was not built at " + path);
        return path;
    }

    private static string DotnetHost()
    {
        // Prefers the dotnet host that is running the tests, then DOTNET_HOST_PATH, and last
        // whichever dotnet the system finds on its search path.
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
