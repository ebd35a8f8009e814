/*
 * Breaks a good level in one place at a time and checks that reading or validating it reports the
 * right field and reason. Edit applies a small text command to the JSON of the first shipped
 * level, using Locate, Step and Set to reach the field. Load then runs LevelFileReader and, if
 * that gives a level, LevelValidator, as one operation. Other tests cover text that is no level at
 * all, several faults together, and fields that may be left out or null.
 */
using System.Text.Json.Nodes;
using Game.Content.Levels;

namespace Game.Tests.Content.Levels;

/// <summary>Each broken variant of a good level file is reported with the file, the field as a path and why.</summary>
public sealed class BrokenLevelTests
{
    private const string File = "07-broken.json";

    /// <summary>
    /// Each row holds a command for Edit, the path the error must name and a piece of its reason.
    /// The path is usually the one changed, but a fault inside a new object is named by its inner
    /// field, as with court.light.sunHeight.
    /// </summary>
    public static TheoryData<string, string, string> Variants() => new()
    {
        { "drop name", "name", "is missing" },
        { "set formatVersion 2", "formatVersion", "reads format 1" },
        { "drop formatVersion", "formatVersion", "is missing" },
        { "set formatVersion \"1\"", "formatVersion", "must be a number" },
        { "set opponnents []", "opponnents", "is not a field" },
        { "set court.widht 12", "court.widht", "is not a field" },
        { "set opponents[0].ballSpeed -3", "opponents[0].ballSpeed", "between 1 and 40" },
        { "set opponents[0].ballSpeed \"fast\"", "opponents[0].ballSpeed", "must be a number" },
        { "set opponents[0].speed 1e300", "opponents[0].speed", "too large" },
        { "drop opponents[0].position", "opponents[0].position", "is missing" },
        { "set opponents[0].position [-1, 0, -3]", "opponents[0].position", "far half" },
        { "set opponents[0].patrolPoint [20, 0, 5]", "opponents[0].patrolPoint", "inside the court" },
        { "set opponents[0].patrolPoint [0, 0, 5]", "opponents[0].patrolPoint", "at least 1.5 m" },
        { "set opponents[0].position [0, 0]", "opponents[0].position", "three numbers" },
        { "set opponents []", "opponents", "at least one opponent" },
        { "set opponents 16 copies", "opponents", "only 15 body parts" },
        { "set opponents two on one spot", "opponents[1].position", "within 1 m of opponents[0]" },
        { "set opponents[0] 5", "opponents[0]", "must be an object" },
        { "drop opponents", "opponents", "is missing" },
        { "set player.start [0, 0, 5]", "player.start", "player's side" },
        { "set player.runTarget [0, 0, 3]", "player.runTarget", "player's half" },
        { "set player.runTarget [0, 0, -10.5]", "player.runTarget", "inside the court" },
        { "set player.runSpeed 0", "player.runSpeed", "between 0.5 and 15" },
        { "set opponentTriggerTime -1", "opponentTriggerTime", "between 0 and 10" },
        { "set court.surface \"lava\"", "court.surface", "is not a court surface" },
        { "set court.floorColor \"blue\"", "court.floorColor", "#RRGGBB" },
        { "set court.width 200", "court.width", "between 4 and 40" },
        { "set court.props[0].kind \"spaceship\"", "court.props[0].kind", "is not a prop" },
        { "set court.props[0].position [500, 0, 0]", "court.props[0].position", "within 40 m" },
        { "set court.sky 3", "court.sky", "or null" },
        { "set court.light {\"sunHeight\": 0}", "court.light.sunHeight", "between 5 and 90 degrees" },
        { "set court.light {\"sunColour\": \"#FFFFFF\"}", "court.light.sunColour", "is not a field" },
        { "set ball.slowMotionSpeed 20", "ball.slowMotionSpeed", "no more than travelSpeed" },
        { "set ball.maxFlightSeconds 0", "ball.maxFlightSeconds", "between 1 and 60" },
        { "set dodge.countdownSeconds 1", "dodge.countdownSeconds", "between 2 and 30" },
        { "set dodge.countdownSeconds 5.5", "dodge.countdownSeconds", "whole number" },
        { "set dodge.countdownSeconds 31", "dodge.countdownSeconds", "between 2 and 30" },
        { "set cameras.level.fieldOfView 0", "cameras.level.fieldOfView", "between 10 and 120" },
        { "set cameras.dodge.lookOffset [1.2, 2.6, -3.8]", "cameras.dodge.lookOffset", "must differ from the offset" },
        { "set cameras.ball.offset [0, 500, 0]", "cameras.ball.offset", "within 100 m" },
        { "set cameras.blendTime -0.5", "cameras.blendTime", "between 0 and 10" },
        { "set confetti[0].spots []", "confetti[0].spots", "at least one spot" },
        { "set confetti[0].delay \"soon\"", "confetti[0].delay", "must be a number" },
        { "set name \"../../etc\"", "name", "letters, digits" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_broken_field_is_reported_with_its_path_and_the_level_is_refused(string change, string field, string reason)
    {
        var (level, errors) = Load(Broken(change));

        Assert.Null(level);
        // One matching error is enough, so a change that causes further faults still passes.
        Assert.Contains(errors, e => e.File == File && e.Field == field && e.Reason.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"formatVersion\": 1, \"name\": ", "is not valid JSON (line 1")]
    [InlineData("[1, 2, 3]", "must hold one JSON object")]
    [InlineData("", "is not valid JSON")]
    public void A_file_that_is_not_a_level_object_is_reported_as_a_whole(string text, string reason)
    {
        var (level, errors) = Load(text);

        Assert.Null(level);
        var error = Assert.Single(errors);
        Assert.Equal((File, ""), (error.File, error.Field));
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once()
    {
        // Load returns either the reader's errors or the validator's, not both together, so the
        // two groups of faults need two texts.
        var misread = Edit(Edit(Broken("set dodge.countdownSeconds 5.5"), "set court.surface \"lava\""), "set opponents[0].spede 2");
        var senseless = Edit(Broken("set dodge.countdownSeconds 99"), "set player.runSpeed 0");

        // The fields are sorted before comparing, so the expected names are written alphabetically
        // and the order of reporting is not checked.
        Assert.Equal(["court.surface", "dodge.countdownSeconds", "opponents[0].spede"], Load(misread).Errors.Select(e => e.Field).Order());
        Assert.Equal(["dodge.countdownSeconds", "player.runSpeed"], Load(senseless).Errors.Select(e => e.Field).Order());
    }

    [Fact]
    public void Fields_left_out_take_the_data_models_defaults()
    {
        // The patrol runs 2 m, from x = 0 to x = 2, which is over the 1.5 m minimum, so this short
        // text also passes the validator.
        var (level, errors) = Load("""
            { "formatVersion": 1, "name": "bare", "opponents": [ { "position": [0, 0, 5], "patrolPoint": [2, 0, 5] } ] }
            """);

        Assert.Empty(errors);
        // Props is overwritten with the default before comparing, so this checks the court's other
        // properties and says nothing about its props.
        Assert.Equal(new CourtDefinition(), level!.Court with { Props = new CourtDefinition().Props });
        Assert.Equal((new DodgeDefinition(), new CameraDefinition()), (level.Dodge, level.Cameras));
    }

    [Fact]
    public void A_null_sky_clears_to_a_solid_background()
    {
        // An explicit null is accepted and empties both colours, whereas a sky left out keeps the
        // default ones.
        var (level, errors) = Load(Broken("set court.sky null"));

        Assert.Empty(errors);
        Assert.Equal((null, null), (level!.Court.SkyHorizon, level.Court.SkyZenith));
    }

    /// <summary>
    /// Reads, then validates. If the reader gives no level, its errors are the result and the
    /// validator does not run; otherwise the validator's faults are, and the level is handed back
    /// only when there are none.
    /// </summary>
    private static (LevelDefinition? Level, IReadOnlyList<LevelError> Errors) Load(string text)
    {
        var errors = new List<LevelError>();
        var level = LevelFileReader.Read(File, text, errors);
        if (level is null) return (null, errors);
        var faults = LevelValidator.Validate(level, File);
        return (faults.Count == 0 ? level : null, faults);
    }

    /// <summary>
    /// The shipped file must contain whatever the commands reach through: "court.props[0].kind"
    /// needs at least one prop in it, and "confetti[0].delay" one confetti entry.
    /// </summary>
    private static string Broken(string change) => Edit(LevelTestFiles.Shipped("01-warmup.json"), change);

    /// <summary>
    /// Applies "set PATH JSON" or "drop PATH" to a level's text; "set opponents 16 copies" and "set
    /// opponents two on one spot" fill the squad from its first opponent.
    /// </summary>
    private static string Edit(string text, string change)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        // Splitting into three pieces at most keeps JSON with spaces whole: "set
        // opponents[0].position [0, 0]" gives "set", the path and "[0, 0]".
        var parts = change.Split(' ', 3);
        // This runs before the command is looked at, so the text must have a first opponent even
        // when the change concerns another field. A text whose opponents were dropped cannot be
        // edited again.
        var opponent = root["opponents"]![0]!;
        switch (parts)
        {
            // This case and the next must stay above the general "set", because their last piece
            // is not JSON and JsonNode.Parse would throw on it.
            case ["set", "opponents", "16 copies"]:
                // The sixteen stand from x = -4.5 to x = 4.5, 0.6 m apart. That is also closer
                // than the 1 m spacing rule, which does no harm because the test looks for the
                // body-part fault among all the errors.
                root["opponents"] = new JsonArray([.. Enumerable.Range(0, 16).Select(i => Opponent(opponent, -4.5f + 0.6f * i))]);
                break;
            case ["set", "opponents", "two on one spot"]:
                // Positions 0.5 m apart fall within the 1 m that the expected reason names.
                root["opponents"] = new JsonArray(Opponent(opponent, 0f), Opponent(opponent, 0.5f));
                break;
            case ["set", var path, var json]:
                var (parent, key) = Locate(root, path);
                // Parsing "null" gives a C# null, which Set stores as a JSON null, so the field
                // stays in the file with no value.
                Set(parent, key, JsonNode.Parse(json));
                break;
            case ["drop", var path]:
                var (from, name) = Locate(root, path);
                // Works on named fields only, not on list entries. Removing a name that is not
                // there does nothing and raises no error.
                from.AsObject().Remove(name);
                break;
            default:
                throw new ArgumentException($"Unknown change '{change}'.");
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// The clone is needed because a JsonNode can have only one parent, so the template cannot be
    /// put into a second array. The patrol runs from z = 5 to z = 7, 2 m, which keeps it over the
    /// 1.5 m minimum.
    /// </summary>
    private static JsonNode Opponent(JsonNode template, float x)
    {
        var copy = template.DeepClone();
        copy["position"] = new JsonArray(x, 0, 5);
        copy["patrolPoint"] = new JsonArray(x, 0, 7);
        return copy;
    }

    /// <summary>
    /// Splits a path into steps and walks all but the last, which is returned as the key.
    /// "opponents[0].ballSpeed" becomes "opponents.[0].ballSpeed", then three steps: the parent is
    /// the first opponent and the key is "ballSpeed". A path of one step has the root as its
    /// parent.
    /// </summary>
    private static (JsonNode Parent, string Key) Locate(JsonNode root, string path)
    {
        var steps = path.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        var node = root;
        foreach (var step in steps[..^1]) node = Step(node, step)!;
        return (node, steps[^1]);
    }

    /// <summary>
    /// A step in brackets is a list index, so "[0]" loses its brackets and is parsed as 0; anything
    /// else is a field name.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string step) =>
        step.StartsWith('[') ? node[int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture)] : node[step];

    /// <summary>
    /// Setting a name that does not exist adds it, which is how the unknown fields such as
    /// "court.widht" get into the text. An index must already exist in the list.
    /// </summary>
    private static void Set(JsonNode parent, string key, JsonNode? value)
    {
        if (key.StartsWith('[')) parent[int.Parse(key[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = value;
        else parent[key] = value;
    }
}
