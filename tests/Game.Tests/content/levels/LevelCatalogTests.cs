/*
 * Checks how LevelCatalog turns a folder of level files and its index into a list of names,
 * registered templates and errors. Each test writes files into a temporary folder through
 * LevelTestFiles, loads the catalog with StandInLevel.Build or a faulty builder, then looks at the
 * list and at TemplateRegistry. Faults are tried at three stages: in the index, in a level file
 * and in the built level. With buildNow set to false the last stage waits until the template is
 * loaded, and its fault then goes to PlatformLog.
 */
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Templates;
using Game.Content.Levels;

namespace Game.Tests.Content.Levels;

public sealed class LevelCatalogTests : IDisposable
{
    private readonly World _world = new();
    /// <summary>
    /// Owns a temporary folder, made anew for each test because xUnit creates a fresh instance of
    /// the class for each one.
    /// </summary>
    private readonly LevelTestFiles _files = new();

    [Fact]
    public void A_bad_file_is_left_out_with_its_fault_and_the_others_keep_their_order()
    {
        // The index runs against the alphabet, so keeping its order can be told apart from sorting
        // by file name. The countdown of 1 in b.json is below the minimum of 2. The Replace relies
        // on the exact spelling and spacing in the shipped file; without a match, b.json would
        // stay valid and the test would fail.
        _files.With("a.json", LevelTestFiles.Named("alpha"))
            .With("b.json", LevelTestFiles.Named("beta").Replace("\"countdownSeconds\": 10", "\"countdownSeconds\": 1", StringComparison.Ordinal))
            .With("c.json", LevelTestFiles.Named("gamma"))
            .WithIndex("c.json", "b.json", "a.json");

        var list = LevelCatalog.Load(StandInLevel.Build, _files.Folder);

        Assert.Equal(["gamma", "alpha"], list.Names);
        var error = Assert.Single(list.Errors);
        Assert.Equal(("b.json", "dodge.countdownSeconds"), (error.File, error.Field));
        // The template's path comes from the name inside the level, "gamma", not from its file
        // name, c.json.
        Assert.True(TemplateRegistry.Contains("Levels/Level_gamma"));
    }

    /// <summary>
    /// Each row gives a description for the failure message, the index to write, and the file,
    /// field and part of the reason expected in the single error.
    /// </summary>
    public static TheoryData<string, string[], string, string, string> IndexFaults() => new()
    {
        { "an index naming a missing file", ["a.json", "gone.json"], "index.json", "levels[1]", "names 'gone.json', which is not in the levels folder" },
        { "an index naming a path outside the folder", ["../a.json", "a.json"], "index.json", "levels[0]", "must be the name of a file in the levels folder" },
        { "two files of one name", ["a.json", "twin.json"], "twin.json", "name", "'alpha' is already the name of a.json" },
        { "a file that is not JSON", ["a.json", "junk.json"], "junk.json", "", "is not valid JSON" },
        { "a file of another format", ["a.json", "future.json"], "future.json", "formatVersion", "is 2, but this game reads format 1" },
    };

    [Theory]
    [MemberData(nameof(IndexFaults))]
    public void A_fault_of_the_list_is_reported_and_the_good_level_still_loads(string situation, string[] index, string file, string field, string reason)
    {
        // All four files are written for every row and the index alone decides which are read. A
        // bad file it does not name must raise no error, or Assert.Single would fail.
        _files.With("a.json", LevelTestFiles.Named("alpha"))
            .With("twin.json", LevelTestFiles.Named("alpha"))
            .With("junk.json", "name = alpha")
            .With("future.json", LevelTestFiles.Named("future").Replace("\"formatVersion\": 1", "\"formatVersion\": 2", StringComparison.Ordinal))
            .WithIndex(index);

        var list = LevelCatalog.Load(StandInLevel.Build, _files.Folder);

        Assert.Equal(["alpha"], list.Names);
        var error = Assert.Single(list.Errors);
        // Two files may not share a level name: the one named first keeps it, and the fault is put
        // on the second, twin.json.
        Assert.True((error.File, error.Field) == (file, field) && error.Reason.Contains(reason, StringComparison.Ordinal), $"{situation}: {error}");
    }

    [Theory]
    [InlineData("", "index.json", "", "is missing from")]
    [InlineData("{ \"formatVersion\": 1, \"levels\": [] }", "index.json", "levels", "names no level files")]
    [InlineData("{ \"formatVersion\": 1 }", "index.json", "levels", "is missing")]
    [InlineData("{ \"formatVersion\": 3, \"levels\": [\"a.json\"] }", "index.json", "formatVersion", "reads format 1")]
    [InlineData("{ \"formatVersion\": 1, \"levels\": [\"a.json\"], \"order\": 1 }", "index.json", "order", "is not a field")]
    [InlineData("{ \"formatVersion\": 1, \"levels\": [\"a.json\"], \"levels\": [\"a.json\"] }", "index.json", "levels", "is written twice")]
    public void An_index_that_cannot_be_followed_gives_no_levels_and_says_why(string index, string file, string field, string reason)
    {
        // This file is valid, so an empty list of names can only be due to the index.
        _files.With("a.json", LevelTestFiles.Named("alpha"));
        // The row without index text writes no file at all, so it tests a missing index rather
        // than a blank one.
        if (index.Length > 0) _files.With(LevelCatalog.IndexFile, index);

        var list = LevelCatalog.Load(StandInLevel.Build, _files.Folder);

        Assert.Empty(list.Names);
        var error = Assert.Single(list.Errors);
        Assert.Equal((file, field), (error.File, error.Field));
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a builder with the fault it must lead to: one throws, two hand wrong values
    /// to StandInLevel, and one returns only the first child of a good level. Both theories below
    /// use the rows, so the reasons must suit an immediate build and a delayed one.
    /// </summary>
    public static TheoryData<string, Func<LevelDefinition, GameObject>, string, string> BuildFaults() => new()
    {
        { "a builder that fails", _ => throw new InvalidOperationException("no ball for opponent 1"), "", "could not be built: no ball for opponent 1" },
        { "a player without the tag", l => StandInLevel.Build(l, bodyParts: 15, playerTag: "Untagged"), "player", "holds 0 people tagged \"Player\"" },
        { "a player with too few body parts", l => StandInLevel.Build(l, bodyParts: 0), "opponents", "gives the player 0 body parts" },
        { "no level root", l => StandInLevel.Build(l).Transform.GetChild(0).GameObject, "", "has no LevelBehaviour" },
    };

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void A_level_that_builds_wrong_is_left_out_with_what_the_game_would_miss(string situation, Func<LevelDefinition, GameObject> build, string field, string reason)
    {
        _files.With("a.json", LevelTestFiles.Named("alpha")).WithIndex("a.json");

        var list = LevelCatalog.Load(build, _files.Folder);

        Assert.Empty(list.Names);
        // Looks for one matching error among possibly several, since one wrong build can break
        // more than one rule.
        Assert.Contains(list.Errors, e => e.File == "a.json" && e.Field == field && e.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.True(list.Errors.Count > 0, situation);
    }

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void A_level_built_when_first_played_is_listed_at_once_and_missing_if_it_builds_wrong(string situation, Func<LevelDefinition, GameObject> build, string field, string reason)
    {
        _files.With("a.json", LevelTestFiles.Named("alpha")).WithIndex("a.json");

        // Without building, the catalog can judge only the file, which is good, so the level is
        // listed although its builder is faulty.
        var list = LevelCatalog.Load(build, _files.Folder, buildNow: false);
        var logged = new List<string>();
        void Record(LogChannel _, string line) => logged.Add(line);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on recording after this test.
        PlatformLog.Logged += Record;
        try
        {
            Assert.Equal(["alpha"], list.Names);
            // Asking for the template is what runs the builder here. The failure shows as null
            // instead of an exception, while the name was already listed.
            Assert.Null(TemplateRegistry.Load(LevelCatalog.TemplatePath("alpha")));
        }
        finally
        {
            PlatformLog.Logged -= Record;
        }

        // The fault is told when the level is first played, with its field where it has one.
        var told = reason.Replace("could not be built: ", "", StringComparison.Ordinal);
        // The reason and the field must stand in the same logged line. The prefix was cut from the
        // reason above because only the builder's own message is looked for here.
        Assert.True(logged.Exists(line => line.Contains(told, StringComparison.Ordinal) && line.Contains(field, StringComparison.Ordinal)), $"{situation}: {string.Join(" | ", logged)}");
    }

    [Fact]
    public void A_good_level_built_when_first_played_loads_on_first_use()
    {
        _files.With("a.json", LevelTestFiles.Named("alpha")).WithIndex("a.json");

        var list = LevelCatalog.Load(StandInLevel.Build, _files.Folder, buildNow: false);

        Assert.Empty(list.Errors);
        // The counterpart to the faulty builders: a delayed build that succeeds gives a template
        // on the first request.
        Assert.NotNull(TemplateRegistry.Load(LevelCatalog.TemplatePath("alpha")));
    }

    [Fact]
    public void A_single_file_is_registered_on_its_own_and_a_missing_one_is_reported()
    {
        _files.With("try.json", LevelTestFiles.Named("trial"));

        // LoadSingle takes a full path and needs no index, so none is written here.
        var single = LevelCatalog.LoadSingle(Path.Combine(_files.Folder, "try.json"), StandInLevel.Build);
        var missing = LevelCatalog.LoadSingle(Path.Combine(_files.Folder, "none.json"), StandInLevel.Build);

        Assert.Equal(["trial"], single.Names);
        Assert.Empty(single.Errors);
        Assert.NotNull(TemplateRegistry.Load("Levels/Level_trial"));
        Assert.Empty(missing.Names);
        // The error names the bare file and leaves the folder to the reason, although a full path
        // was passed in.
        Assert.Equal(new LevelError("none.json", "", $"is missing from {_files.Folder}"), Assert.Single(missing.Errors));
    }

    public void Dispose()
    {
        _files.Dispose();
        _world.Dispose();
    }
}
