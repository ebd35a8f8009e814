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

    // The levels each end is reached on today; the rest are listed in the level files' notes.
    private static readonly (AutoplayGoal, int[])[] Playable =
    [
        (AutoplayGoal.Win, [1]),
        (AutoplayGoal.Timeout, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]),
        (AutoplayGoal.Ground, [1]),
    ];

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_level_ends_as_the_player_meant(AutoplayGoal goal, int level)
    {
        using var world = new AutoplayWorld();
        var result = Assert.Single(world.Play(goal, level));
        Assert.True(result.Meets(goal), $"{goal}: {result}");
    }
}
