using Game.Autoplay;

namespace Game.Tests.Autoplay;

/// <summary>The scripted player plays the real level files through the input feed and sees each end as it meant.</summary>
public sealed class AutoplayTests
{
    public static TheoryData<AutoplayGoal, int> Plays()
    {
        var plays = new TheoryData<AutoplayGoal, int>();
        foreach (var (goal, levels) in Playable)
            foreach (var level in levels) plays.Add(goal, level);
        return plays;
    }

    // Every level ends each way with this seed.
    private static readonly (AutoplayGoal, int[])[] Playable =
    [
        (AutoplayGoal.Win, AllLevels),
        (AutoplayGoal.Timeout, AllLevels),
        (AutoplayGoal.Hit, AllLevels),
        (AutoplayGoal.Ground, AllLevels),
    ];

    private static int[] AllLevels => [.. Enumerable.Range(1, 14)];

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_level_ends_as_the_player_meant(AutoplayGoal goal, int level)
    {
        using var world = new AutoplayWorld();
        var result = Assert.Single(world.Play(goal, level));
        Assert.True(result.Meets(goal), $"{goal}: {result}");
    }

    /// <summary>Each level brings its own gameplay finger; the one of a level before must not stand in for it.</summary>
    [Fact]
    public void Levels_played_one_after_another_in_one_run_each_get_a_throwing_turn_that_answers_the_finger()
    {
        using var world = new AutoplayWorld();
        var results = world.Play(AutoplayGoal.Ground, 1, 2);
        Assert.Equal(["lost (ground)", "lost (ground)"], results.Select(r => r.ToString().Split(": ")[1]));
    }
}
