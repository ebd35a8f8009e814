/*
 * Checks the level files that come with the game, using the real catalog and builder. The index
 * decides which files are read and in what order; each must read and validate without a fault,
 * build into a registered template, and fit a rising difficulty. LevelTestFiles supplies the text,
 * so the same files are used to work out the expected names and to check the catalog's list.
 */
using Engine.Scene;
using Engine.Templates;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Tests.Content.Levels;

public sealed class ShippedLevelTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// The cases come from the index, so a new level is tested as soon as it is named there.
    /// </summary>
    public static TheoryData<string> Files() => [.. LevelTestFiles.ShippedIndex()];

    [Theory]
    [MemberData(nameof(Files))]
    public void A_level_file_reads_and_validates_without_a_fault(string file)
    {
        var errors = new List<LevelError>();
        var level = LevelFileReader.Read(file, LevelTestFiles.Shipped(file), errors);

        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Validation needs a level, so the reader's errors are asserted first.
        var faults = LevelValidator.Validate(level!, file);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_catalog_builds_every_level_of_the_index_and_registers_it_in_play_order_as_a_level_template()
    {
        var list = LevelCatalog.Load();

        Assert.True(list.Errors.Count == 0, string.Join("\n", list.Errors));
        // Names are read file by file in index order and compared in sequence, so a wrong play
        // order fails too.
        var expected = LevelTestFiles.ShippedIndex().Select(f => LevelFileReader.Read(f, LevelTestFiles.Shipped(f), [])!.Name);
        Assert.Equal(expected, list.Names);
        foreach (var name in list.Names)
            Assert.NotNull(TemplateRegistry.Load("Levels/Level_" + name)?.GetComponent<LevelBehaviour>());
    }

    [Fact]
    public void The_index_names_every_level_file_beside_it()
    {
        // Finds a level file forgotten in the index. The index itself is filtered out, and sorting
        // leaves play order aside.
        var files = Directory.GetFiles(LevelCatalog.Folder, "*.json").Select(Path.GetFileName).Where(f => f != LevelCatalog.IndexFile);

        Assert.Equal(files.Order(), LevelTestFiles.ShippedIndex().Order());
    }

    [Fact]
    public void The_levels_grow_harder_from_one_opponent_to_five_on_different_courts()
    {
        var levels = LevelTestFiles.ShippedIndex().Select(f => LevelFileReader.Read(f, LevelTestFiles.Shipped(f), [])!).ToList();

        Assert.True(levels.Count >= 12, $"The game ships {levels.Count} levels; it needs at least 12.");
        Assert.Single(levels[0].Opponents);
        Assert.Equal(5, levels[^1].Opponents.Count);
        // Each level is compared with the one before it. Equal counts, countdowns and top ball
        // speeds are allowed, but a step back is not.
        for (var i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1], levels[i]);
            Assert.True(now.Opponents.Count >= before.Opponents.Count, $"{now.Name} has fewer opponents than {before.Name}.");
            Assert.True(now.Dodge.CountdownSeconds <= before.Dodge.CountdownSeconds, $"{now.Name} gives longer to dodge than {before.Name}.");
            Assert.True(now.Opponents.Max(o => o.BallSpeed) >= before.Opponents.Max(o => o.BallSpeed), $"{now.Name} throws slower than {before.Name}.");
            // Props are emptied on both sides, so two courts that differ only in their props count
            // as the same and fail.
            Assert.NotEqual(before.Court with { Props = [] }, now.Court with { Props = [] });
        }
        Assert.True(Patrol(levels[^1]) > Patrol(levels[0]), "The last level's patrols are no wider than the first's.");
        // Every CourtSurface value must be used by some level, so adding a surface fails here
        // until a level has it.
        Assert.Equal(Enum.GetValues<CourtSurface>().Order(), levels.Select(l => l.Court.Surface).Distinct().Order());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The mean distance between post and patrol point: patrols of 2 m and 4 m give 3. It needs at
    /// least one opponent, as Average throws on an empty list.
    /// </summary>
    private static float Patrol(LevelDefinition level) => level.Opponents.Average(o => Vec3.Distance(o.Position, o.PatrolPoint));
}
