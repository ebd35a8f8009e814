/*
 * Checks how LevelFunnel reads level numbers from step names and folds step totals into figures
 * per level, using plain values without a server or database.
 */
using Backend.Server.Status;
using Backend.Server.Storage;

namespace Backend.Server.Tests;

public sealed class LevelFunnelTests
{
    /// <summary>
    /// Only a capital L followed by digits counts. "L-1" and "L 1" matter because a default integer
    /// parse of the remainder would accept a sign or leading space.
    /// </summary>
    [Theory]
    [InlineData("L001", 1)]
    [InlineData("L012", 12)]
    [InlineData("L1234", 1234)]
    [InlineData("GameStart", null)]
    [InlineData("L", null)]
    [InlineData("L-1", null)]
    [InlineData("L 1", null)]
    [InlineData("l001", null)]
    public void Level_numbers_are_read_from_level_step_names(string step, int? level) =>
        Assert.Equal(level, LevelFunnel.LevelOf(step));

    [Fact]
    public void Attempts_wins_losses_and_mean_duration_per_level()
    {
        var funnel = LevelFunnel.From(
        [
            new StepTotals("GameStart", 1, 3, 12, 3),
            new StepTotals("L001", 0, 3, 90, 2),
            new StepTotals("L001", 1, 1, 30, 1),
            new StepTotals("L002", 0, 2, 100, 1),
            new StepTotals("L002", 7, 1, 20, 1),
        ]);

        // Level 1 has 3 + 1 = 4 attempts and a mean of (90 + 30) / 4 = 30. In level 2, code 7 is
        // neither win nor loss but still counts: 2 + 1 = 3 attempts, (100 + 20) / 3 = 40.
        Assert.Equal([new LevelStats(1, 4, 1, 3, 30), new LevelStats(2, 3, 0, 2, 40)], funnel.Levels);
        Assert.Equal("GameStart", Assert.Single(funnel.OtherSteps).StepName);
    }
}
