using System.Text.Json;

namespace Game.Content.Levels;

/// <summary>
/// Turns the text of a level file into a <see cref="LevelDefinition"/>. The reader is strict about the
/// form (known fields only, numbers where numbers go, the format version) and leaves the sense of the
/// values to <see cref="LevelValidator"/>; a field left out takes the default the data model gives it.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The format this reader understands; a file of another version is refused rather than half read.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Comments and trailing commas are not standard JSON and would be parse errors under the
    /// default options.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The level in <paramref name="text"/>, or null with the faults added to <paramref name="errors"/>.</summary>
    public static LevelDefinition? Read(string file, string text, List<LevelError> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(errors);
        // The list may already hold faults from other files, so only growth during this call
        // counts. If it held 3 on entry, 3 on exit returns the level and 4 returns null.
        var before = errors.Count;
        var level = ReadRoot(file, text, errors, ReadLevel);
        // This check keeps defaults and placeholders that replaced faulty fields from reaching a
        // caller: the readers below may return a complete-looking level even after reporting a
        // fault.
        return errors.Count == before ? level : null;
    }

    /// <summary>The file names of the index in play order, or null with the faults added to <paramref name="errors"/>.</summary>
    public static IReadOnlyList<string>? ReadIndex(string file, string text, List<LevelError> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(errors);
        var before = errors.Count;
        var files = ReadRoot(file, text, errors, root =>
        {
            var list = root.Texts("levels");
            // Texts also gives null when the field is not a list, but has then reported that
            // itself. Has singles out the absent field, which nothing has reported yet.
            if (list is null && !root.Has("levels")) root.Report("levels", "is missing: the level files in play order, as a list of names");
            return list;
        });
        // Entries that are not texts are reported and dropped from the list, so a shortened list
        // also ends as null here.
        return errors.Count == before ? files : null;
    }

    /// <summary>
    /// Null from here means either that the file was refused before its content was read, or that
    /// the callback itself gave null.
    /// </summary>
    private static T? ReadRoot<T>(string file, string text, List<LevelError> errors, Func<JsonFields, T?> read) where T : class
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            errors.Add(new LevelError(file, "", $"is not valid JSON (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}"));
            return null;
        }
        // The JSON elements are valid only until the document is disposed, so the callback must
        // return finished data and never a JsonFields or a lazy query over one.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new LevelError(file, "", "must hold one JSON object in braces"));
                return null;
            }
            // Nested JsonFields receive this same callback, so their faults land in the same list
            // under the same file name. The empty path makes root fields appear by bare name.
            var root = new JsonFields(document.RootElement, "", (field, reason) => errors.Add(new LevelError(file, field, reason)));
            var version = root.Number("formatVersion");
            // A file of another version would be read by the wrong rules: nothing else of it is trusted.
            if (version is null)
            {
                // A version of the wrong kind also comes back as null, but Number has reported it
                // already.
                if (!root.Has("formatVersion")) root.Report("formatVersion", $"is missing (this game reads format {FormatVersion})");
                return null;
            }
            if (version != FormatVersion)
            {
                root.Report("formatVersion", $"is {JsonFields.Show(version.Value)}, but this game reads format {FormatVersion}");
                return null;
            }
            var result = read(root);
            // Finish reports fields not yet asked for, so calling it before the callback would
            // report the valid ones as well. The early returns above skip it, which spares a
            // refused file a list of unknown fields.
            root.Finish();
            return result;
        }
    }

    private static LevelDefinition? ReadLevel(JsonFields root)
    {
        var name = root.Text("name");
        if (name is null) root.Report("name", "is missing: the level's name, as the level list calls it");
        // An absent section arrives as null, and its reader then returns the model's defaults, so
        // sections are optional. Name and opponents have no default.
        var court = ReadCourt(root.Object("court"));
        var player = ReadPlayer(root.Object("player"));
        var trigger = root.Number("opponentTriggerTime", LevelDefinition.DefaultOpponentTriggerTime);
        var opponents = root.Objects("opponents", ReadOpponent);
        if (opponents is null) root.Report("opponents", "is missing: the list of opponents, each with a position and a patrol point");
        var ball = ReadBall(root.Object("ball"));
        var dodge = ReadDodge(root.Object("dodge"));
        var cameras = ReadCameras(root.Object("cameras"));
        var confetti = root.Objects("confetti", ReadConfetti) ?? [];
        // Tested only after all sections are read, so that one run reports their faults too.
        // ReadOpponent returns null for an entry lacking a point, and Objects keeps that null in
        // the list.
        if (name is null || opponents is null || opponents.Any(o => o is null)) return null;
        return new LevelDefinition
        {
            Name = name,
            Court = court,
            Player = player,
            OpponentTriggerTime = trigger,
            Opponents = opponents!,
            Ball = ball,
            Dodge = dodge,
            Cameras = cameras,
            Confetti = confetti,
        };
    }

    /// <summary>
    /// Fallbacks come from a default instance, so a default is changed in the data model and not
    /// here.
    /// </summary>
    private static CourtDefinition ReadCourt(JsonFields? f)
    {
        var d = new CourtDefinition();
        if (f is null) return d;
        // Object gives null both for an absent sky and for one written as null, and IsNull tells
        // them apart. Written null means no gradient, absent means the default one, and an object
        // with only a horizon keeps the default zenith. The fallbacks need the model's default sky
        // colours to be non-null.
        var sky = f.Object("sky", nullable: true);
        var noSky = f.IsNull("sky");
        var court = new CourtDefinition
        {
            Width = f.Number("width", d.Width),
            Length = f.Number("length", d.Length),
            Surface = ReadSurface(f, d.Surface),
            FloorColor = f.Colour("floorColor", d.FloorColor),
            LineColor = f.Colour("lineColor", d.LineColor),
            SurroundColor = f.Colour("surroundColor", d.SurroundColor),
            SkyHorizon = noSky ? null : sky?.Colour("horizon", d.SkyHorizon!.Value) ?? d.SkyHorizon,
            SkyZenith = noSky ? null : sky?.Colour("zenith", d.SkyZenith!.Value) ?? d.SkyZenith,
            OutOfBoundsMargin = f.Number("outOfBoundsMargin", d.OutOfBoundsMargin),
            Props = f.Objects("props", ReadProp) ?? [],
            Light = ReadLight(f.Object("light")),
        };
        // Must follow the initializer above, which reads the horizon and zenith.
        sky?.Finish();
        f.Finish();
        return court;
    }

    private static LightDefinition ReadLight(JsonFields? f)
    {
        var d = new LightDefinition();
        if (f is null) return d;
        var light = new LightDefinition
        {
            SunColor = f.Colour("sunColor", d.SunColor),
            SunIntensity = f.Number("sunIntensity", d.SunIntensity),
            SunHeight = f.Number("sunHeight", d.SunHeight),
            SunHeading = f.Number("sunHeading", d.SunHeading),
            AmbientColor = f.Colour("ambientColor", d.AmbientColor),
        };
        f.Finish();
        return light;
    }

    private static CourtSurface ReadSurface(JsonFields f, CourtSurface fallback)
    {
        var text = f.Text("surface");
        if (text is null) return fallback;
        // TryParse also accepts numbers: "7" is stopped by IsDefined, but "2" would pass as Sand
        // without the digit test. Indexing the first character is safe on empty text because
        // TryParse has failed by then.
        if (Enum.TryParse<CourtSurface>(text, ignoreCase: true, out var surface) && Enum.IsDefined(surface) && !char.IsDigit(text[0])) return surface;
        f.Report(f.Path("surface"), $"'{text}' is not a court surface; use one of {string.Join(", ", Enum.GetNames<CourtSurface>().Select(n => n.ToLowerInvariant()))}");
        return fallback;
    }

    private static PropDefinition ReadProp(JsonFields f)
    {
        var kind = f.Text("kind");
        if (kind is null) f.Report(f.Path("kind"), "is missing: what the prop is (bench, tree, …)");
        var position = f.Point("position");
        if (position is null) f.Report(f.Path("position"), "is missing: where the prop stands");
        // Null means the prop keeps its own main colour, so absence must stay distinct from a
        // colour. The default passed to Colour only fills in for a malformed value, which is
        // reported.
        var color = f.Has("color") ? f.Colour("color", default) : (Engine.Color?)null;
        // The empty kind and zero position only let reading go on; their faults are already
        // reported, so Read discards the level.
        return new PropDefinition(kind ?? "", position ?? Vec3.Zero, f.Number("yaw", 0f), f.Number("scale", 1f), color);
    }

    private static PlayerDefinition ReadPlayer(JsonFields? f)
    {
        var d = new PlayerDefinition();
        if (f is null) return d;
        var player = new PlayerDefinition
        {
            Start = f.Point("start", d.Start),
            RunTarget = f.Point("runTarget", d.RunTarget),
            RunSpeed = f.Number("runSpeed", d.RunSpeed),
            MoveSpeed = f.Number("moveSpeed", d.MoveSpeed),
        };
        f.Finish();
        return player;
    }

    private static OpponentDefinition? ReadOpponent(JsonFields f)
    {
        var position = f.Point("position");
        if (position is null) f.Report(f.Path("position"), "is missing: where the opponent stands");
        var patrol = f.Point("patrolPoint");
        if (patrol is null) f.Report(f.Path("patrolPoint"), "is missing: the other end of the opponent's patrol");
        // Exists only to supply the default speeds; the zero points satisfy the required members
        // and are not used.
        var d = new OpponentDefinition { Position = Vec3.Zero, PatrolPoint = Vec3.Zero };
        // Both speeds are read even when a point is missing; otherwise Finish would report them as
        // unknown fields.
        var speed = f.Number("speed", d.Speed);
        var ballSpeed = f.Number("ballSpeed", d.BallSpeed);
        return position is null || patrol is null ? null : new OpponentDefinition { Position = position.Value, PatrolPoint = patrol.Value, Speed = speed, BallSpeed = ballSpeed };
    }

    private static PlayerBallDefinition ReadBall(JsonFields? f)
    {
        var d = new PlayerBallDefinition();
        if (f is null) return d;
        var ball = new PlayerBallDefinition
        {
            TravelSpeed = f.Number("travelSpeed", d.TravelSpeed),
            SlowMotionSpeed = f.Number("slowMotionSpeed", d.SlowMotionSpeed),
            SteeringSpeed = f.Number("steeringSpeed", d.SteeringSpeed),
            MaxFlightSeconds = f.Number("maxFlightSeconds", d.MaxFlightSeconds),
        };
        f.Finish();
        return ball;
    }

    private static DodgeDefinition ReadDodge(JsonFields? f)
    {
        var d = new DodgeDefinition();
        if (f is null) return d;
        // Whole refuses a fraction such as 2.5 for the countdown, while the threshold may have
        // one.
        var dodge = new DodgeDefinition
        {
            CountdownSeconds = f.Whole("countdownSeconds", d.CountdownSeconds),
            MarkerThreshold = f.Number("markerThreshold", d.MarkerThreshold),
        };
        f.Finish();
        return dodge;
    }

    private static CameraDefinition ReadCameras(JsonFields? f)
    {
        var d = new CameraDefinition();
        if (f is null) return d;
        var cameras = new CameraDefinition
        {
            Level = ReadRig(f.Object("level"), d.Level),
            FaceCloseUp = ReadRig(f.Object("faceCloseUp"), d.FaceCloseUp),
            Dodge = ReadRig(f.Object("dodge"), d.Dodge),
            Ball = ReadRig(f.Object("ball"), d.Ball),
            Circling = ReadRig(f.Object("circling"), d.Circling),
            BlendTime = f.Number("blendTime", d.BlendTime),
        };
        f.Finish();
        return cameras;
    }

    /// <summary>
    /// The fallback is the particular camera's own rig, so a face close-up without a fieldOfView
    /// keeps 40, not the record's general 50.
    /// </summary>
    private static CameraRigDefinition ReadRig(JsonFields? f, CameraRigDefinition d)
    {
        if (f is null) return d;
        var rig = new CameraRigDefinition(f.Point("offset", d.Offset), f.Point("lookOffset", d.LookOffset), f.Number("fieldOfView", d.FieldOfView));
        f.Finish();
        return rig;
    }

    private static ConfettiBatchDefinition ReadConfetti(JsonFields f)
    {
        var spots = f.Points("spots");
        if (spots is null) f.Report(f.Path("spots"), "is missing: the points the confetti bursts from");
        // An empty spots list in the file is accepted here without a report; only a null result is
        // treated as missing.
        return new ConfettiBatchDefinition(f.Number("delay", 0f), spots ?? []);
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message.TrimEnd('.') : message[..end];
    }
}
