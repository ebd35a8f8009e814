using Engine.Input;
using Game.Autoplay;
using Game.Scripts.Models;

namespace Game.Tests.Autoplay;

/// <summary>A seeded run is a function of its input: the scripted player's win, recorded and played back, ends the same.</summary>
public sealed class ReplayTests
{
    private const int Seed = 12;

    [Fact]
    public void A_recorded_bot_win_replays_to_the_same_outcome_and_state_and_two_seeded_bot_runs_are_identical()
    {
        var recording = new StringWriter();
        var (first, firstState) = RunBot(recording);
        var (second, secondState) = RunBot(null);
        Assert.True(first.Won, first.ToString());
        Assert.Equal(first, second);
        Assert.Equal(firstState, secondState);

        using var world = new AutoplayWorld(Seed);
        var replay = InputReplay.Read(new StringReader(recording.ToString()), "bot win");
        Assert.Equal(Seed, replay.Seed);
        PlayerData.Instance.PlayerLevel = 1;
        replay.Attach(world.Host.World);
        world.Advance(replay.EndFrame!.Value - world.Host.World.Time.FrameCount);
        Assert.Equal(firstState, State(world));
    }

    private static (LevelResult, string) RunBot(TextWriter? record)
    {
        using var world = new AutoplayWorld(Seed);
        var recorder = record is null ? null : new InputRecorder(world.Host.World, record, Seed, GameWorld.FrameTime);
        var result = Assert.Single(world.Play(AutoplayGoal.Win, 1));
        recorder?.Dispose();
        return (result, State(world));
    }

    /// <summary>What a run leaves behind: the stored progress and coins, and where the player stands.</summary>
    private static string State(AutoplayWorld world) =>
        $"level {PlayerData.Instance.PlayerLevel}, coins {PlayerData.Instance.CurrencyAmount}, frame {world.Host.World.Time.FrameCount}";
}
