using System.Globalization;
using Backend.Server.Storage;

namespace Backend.Server.Status;

/// <summary>
/// Turns the step totals of a game into the level funnel. Level steps are named "L" followed by
/// the level number (L001, L012, L1234); other steps (such as "GameStart") are kept apart.
/// </summary>
public sealed class LevelFunnel
{
    private LevelFunnel(IReadOnlyList<LevelStats> levels, IReadOnlyList<StepTotals> otherSteps)
    {
        Levels = levels;
        OtherSteps = otherSteps;
    }

    /// <summary>Levels in ascending order.</summary>
    public IReadOnlyList<LevelStats> Levels { get; }

    /// <summary>Step totals that are not levels, as stored.</summary>
    public IReadOnlyList<StepTotals> OtherSteps { get; }

    public static LevelFunnel From(IEnumerable<StepTotals> totals)
    {
        ArgumentNullException.ThrowIfNull(totals);
        var levels = new SortedDictionary<int, (long Attempts, long Wins, long Losses, long Duration)>();
        var other = new List<StepTotals>();
        foreach (var step in totals)
        {
            if (LevelOf(step.StepName) is not { } level)
            {
                other.Add(step);
                continue;
            }

            levels.TryGetValue(level, out var sum);
            sum.Attempts += step.StepCount;
            sum.Duration += step.StepDuration;
            sum.Wins += step.Status == 1 ? step.StepCount : 0;
            sum.Losses += step.Status == 0 ? step.StepCount : 0;
            levels[level] = sum;
        }

        var stats = levels.Select(pair => new LevelStats(
            pair.Key,
            pair.Value.Attempts,
            pair.Value.Wins,
            pair.Value.Losses,
            pair.Value.Attempts == 0 ? 0 : (double)pair.Value.Duration / pair.Value.Attempts)).ToList();
        return new LevelFunnel(stats, other);
    }

    /// <summary>The level number of a step name "L" + digits, or null.</summary>
    public static int? LevelOf(string stepName)
    {
        ArgumentNullException.ThrowIfNull(stepName);
        if (stepName.Length < 2 || stepName[0] != 'L')
        {
            return null;
        }

        // NumberStyles.None: digits only, no sign or blanks.
        return int.TryParse(stepName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : null;
    }
}
