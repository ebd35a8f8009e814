/*
 * Starts the built game as a child process and judges it from outside: by its exit code, its
 * output, and the files it leaves in a temporary data folder. The tests cover quitting on a
 * signal, a scripted win, replaying a recorded win, and two copies competing for one folder.
 * StartGame gives a game that keeps running until it is signalled, while RunToEnd waits for a run
 * that finishes on its own. Stored data is read back only after the game that wrote it has exited.
 */
using System.Diagnostics;
using Dodgeball.Startup;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using Xunit.Abstractions;

namespace Dodgeball.Tests.Startup;

/// <summary>The built game run headless in its own process, with the built-in server, on a data folder of its own.</summary>
public sealed class RunningGameTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// An upper bound rather than a delay: it limits the wait for a line of output and also whole
    /// scripted runs.
    /// </summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-running-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The frame count is so high that the game is still running when a test signals it, so the
    /// exit comes from the signal.
    /// </summary>
    private ChildProcess StartGame() =>
        ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "Dodgeball.dll"), ["--headless", "--frames", "100000000", "--data-dir", _folder, "--debug-log"]);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Ctrl_c_and_sigterm_quit_cleanly_within_two_seconds_while_the_built_in_server_runs(string signal)
    {
        using var game = StartGame();
        // Waiting for the first frame keeps startup out of the measured time and makes the signal
        // meet a running game.
        await game.WaitForLineAsync("First frame finished!", Startup);

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        // The wait is much longer than the two seconds allowed, so a slow quit is still reported
        // with its time and output instead of ending as a timeout.
        var exitCode = await game.WaitForExitAsync(TimeSpan.FromSeconds(30));
        output.WriteLine($"SIG{signal}: quit after {clock.ElapsedMilliseconds} ms\n{game.Output}");

        Assert.Equal(0, exitCode);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(2));
        Assert.Contains("Quitting on SIG" + signal, game.Output, StringComparison.Ordinal);
        Assert.Contains("Ran ", game.Output, StringComparison.Ordinal);
        // Opened after the process has ended, so an id found here was kept on disk through the
        // quit.
        using var store = KeyValueStore.Open(_folder);
        Assert.NotEqual("", store.GetString("gmDeviceId"));
    }

    [Fact]
    public async Task The_scripted_player_wins_a_level_with_the_built_in_server_however_fast_the_frames_run()
    {
        // Headless frames run flat out while the level's loading waits for the server's answer in real time.
        using var game = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "Dodgeball.dll"),
            ["--headless", "--data-dir", _folder, "--autoplay", "win", "--level", "1", "--seed", "12"]);
        // No --frames is passed: the run has to reach its own end within the bound.
        var exitCode = await game.WaitForExitAsync(Startup);
        output.WriteLine(game.Output);

        Assert.Equal(0, exitCode);
        Assert.Contains("Backend: started in this process", game.Output, StringComparison.Ordinal);
        Assert.Contains("level 1 warmup: won", game.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_recorded_scripted_win_replays_to_the_same_end_in_a_new_game_away_from_the_players_data()
    {
        var recording = Path.Combine(_folder, "run.jsonl");
        var (recorded, replayed) = (Path.Combine(_folder, "recorded"), Path.Combine(_folder, "replayed"));
        var own = Path.Combine(_folder, "own");
        // XDG_DATA_HOME is the base of the user's data on Linux; pointing it into the temporary
        // folder makes a stray write show up in "own".
        var players = new Dictionary<string, string> { ["XDG_DATA_HOME"] = own };
        await RunToEnd(["--headless", "--data-dir", recorded, "--offline", "--autoplay", "win", "--level", "1", "--seed", "7", "--record", recording], players);

        // The only run without --data-dir, and so the one that would reach the player's folder if
        // a replay used it.
        var inNewGame = await RunToEnd(["--headless", "--replay", recording], players);
        await RunToEnd(["--headless", "--data-dir", replayed, "--offline", "--replay", recording], players);

        // Nothing reached the player's own data folder, and the replay left the recorded run's progress.
        Assert.False(Directory.Exists(own) && Directory.EnumerateFileSystemEntries(own).Any());
        Assert.Equal(Progress(recorded), Progress(replayed));
        // Equal progress would also hold between two runs that stored nothing; level 2 and some
        // coins show that the win on level 1 counted.
        Assert.Equal((2, true), (Progress(recorded).Level, Progress(recorded).Coins > 0));
        Assert.Contains($"Replay ended on level 2 with {Progress(recorded).Coins} coins.", inNewGame, StringComparison.Ordinal);
    }

    /// <summary>
    /// The output is logged before the exit code is checked, so a failing run still shows what it
    /// wrote.
    /// </summary>
    private async Task<string> RunToEnd(string[] arguments, IReadOnlyDictionary<string, string> environment)
    {
        using var run = ChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "Dodgeball.dll"), arguments, environment);
        var exitCode = await run.WaitForExitAsync(Startup);
        output.WriteLine(run.Output);
        Assert.Equal(0, exitCode);
        return run.Output;
    }

    private static (int Level, int Coins) Progress(string folder)
    {
        using var store = KeyValueStore.Open(folder);
        return (store.GetInt("PlayerLevel"), store.GetInt("CurrencyAmount"));
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_the_game_is_already_running_and_quits()
    {
        using var first = StartGame();
        // The first copy must be up before the second starts, or it would be a race which of them
        // gets the folder.
        await first.WaitForLineAsync("Backend: started in this process", Startup);

        using var second = StartGame();
        var exitCode = await second.WaitForExitAsync(Startup);
        output.WriteLine(second.Output);

        Assert.Equal(1, exitCode);
        Assert.Contains("the game is already running with the data folder " + _folder, second.Output, StringComparison.Ordinal);
        Assert.False(first.HasExited);
        // The second copy wrote nothing into the first one's log.
        Assert.DoesNotContain("already running", await File.ReadAllTextAsync(Path.Combine(_folder, Engine.Diagnostics.PlatformLog.DefaultFileName)), StringComparison.Ordinal);
        first.Signal("TERM");
        Assert.Equal(0, await first.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        // A lock file left behind is accepted as long as nobody holds it; && skips the probe when
        // there is no file.
        Assert.False(File.Exists(Path.Combine(_folder, InstanceLock.FileName)) && IsHeld());
    }

    /// <summary>
    /// Probes by taking the lock and releasing it at once, so the probe leaves nothing held; the
    /// exception means another owner has it.
    /// </summary>
    private bool IsHeld()
    {
        try
        {
            InstanceLock.Acquire(_folder).Dispose();
            return false;
        }
        catch (GameAlreadyRunningException)
        {
            return true;
        }
    }
}
