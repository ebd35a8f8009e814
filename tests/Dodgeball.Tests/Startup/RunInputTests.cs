/*
 * Checks recording and replaying of a run's input from two sides: in the test's own process, where
 * RunHeadless joins options, input, backend and session, and in a child process for replay files
 * that must be refused. Each test instance works in a temporary folder that Dispose deletes. The
 * in-process runs share the static GameRandom, so its seed is checked after the last of them.
 */
using Dodgeball.Startup;
using Dodgeball.Tests.Window;
using Engine.Input;
using Engine.Maths;

namespace Dodgeball.Tests.Startup;

public sealed class RunInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static RunStats RunHeadless(params string[] args)
    {
        var options = AppOptions.Parse([.. args, "--headless", "--offline"]);
        using var input = RunInput.Open(options);
        var backend = BackendSetup.StartAsync(dataFolder: "", options).GetAwaiter().GetResult();
        try
        {
            return HeadlessRun.Run(options, new AppSession(backend, options, input));
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_recorded_run_replays_as_many_frames_from_the_seed_it_was_recorded_with()
    {
        var file = Path.Combine(_folder, "run.jsonl");
        RunHeadless("--frames", "30", "--seed", "-5", "--record", file);

        // Moves the shared seed off -5, so that the last check holds only if the replay sets the
        // seed itself.
        GameRandom.Seed(99);
        // No --frames or --seed is passed, so the 30 frames and the seed have to come from the
        // file.
        var replayed = RunHeadless("--replay", file);

        var recording = InputReplay.Load(file);
        Assert.Equal((-5, 30), (recording.Seed, recording.EndFrame));
        Assert.Equal(30, replayed.Frames);
        Assert.Equal(-5, GameRandom.CurrentSeed);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_before_the_run_starts()
    {
        // The folder "missing" is never created, so opening the recording fails; ThrowsAny also
        // accepts subclasses such as DirectoryNotFoundException.
        var options = AppOptions.Parse(["--headless", "--record", Path.Combine(_folder, "missing", "run.jsonl")]);

        Assert.ThrowsAny<IOException>(() => RunInput.Open(options));
    }

    [Theory]
    [InlineData("{\"formatVersion\":7,\"seed\":1,\"fixedFrameSeconds\":null}", "format version 7")]
    [InlineData("{\"formatVersion\":1,\"seed\":", "not valid JSON")]
    public void A_replay_file_it_cannot_play_stops_the_app_with_the_reason_before_the_first_frame(string text, string reason)
    {
        var file = Path.Combine(_folder, "bad.jsonl");
        File.WriteAllText(file, text);

        var run = AppProcess.Run("", "--headless", "--replay", file);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"The replay file '{file}' cannot be played", run.Output, StringComparison.Ordinal);
        Assert.Contains(reason, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Ran ", run.Output, StringComparison.Ordinal);
    }
}
