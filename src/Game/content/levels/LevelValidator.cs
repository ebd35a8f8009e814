using System.Text.RegularExpressions;
using Game.Content.Court;

namespace Game.Content.Levels;

/// <summary>
/// Checks that a level makes sense before it is built: a squad of one to as many opponents as the player
/// has body parts to aim at, people where the court puts them, and every speed, time and camera within
/// the range the game is played at. Each fault names its field as a path into the level file.
/// </summary>
public static partial class LevelValidator
{
    /// <summary>
    /// The player's body parts that balls are aimed at: a body on every bone but the neck, less the hips
    /// (which carry every limb, so no drag could move them aside). Every ball takes a different one, so a
    /// squad may hold no more opponents (each with one ball) than this; the built level is counted again.
    /// </summary>
    public const int PlayerBodyParts = 15;

    /// <summary>The opening run ends within this distance of its target, so a shorter run would not be seen.</summary>
    public const float ShortestRun = 2f;

    /// <summary>Two opponents closer than this stand inside each other.</summary>
    public const float OpponentSpacing = 1f;

    /// <summary>An opponent turns back within a metre of a patrol end, so a shorter patrol would turn it back every frame.</summary>
    public const float ShortestPatrol = 1.5f;

    /// <summary>How far outside the court lines a person may start, in metres.</summary>
    public const float StartMargin = 12f;

    public static IReadOnlyList<LevelError> Validate(LevelDefinition level, string file)
    {
        ArgumentNullException.ThrowIfNull(level);
        var errors = new List<LevelError>();
        void Fail(string field, string reason) => errors.Add(new LevelError(file, field, reason));
        void Range(string field, float value, float min, float max, string unit)
        {
            if (!(value >= min && value <= max))
                Fail(field, $"is {Show(value)}; it must lie between {Show(min)} and {Show(max)}{(unit.Length > 0 ? " " + unit : "")}");
        }

        if (!NamePattern().IsMatch(level.Name))
            Fail("name", $"'{level.Name}' must be 1 to 40 letters, digits, '-' or '_' (it becomes part of the template path)");

        var court = level.Court;
        Range("court.width", court.Width, 4f, 40f, "metres");
        Range("court.length", court.Length, 6f, 60f, "metres");
        Range("court.outOfBoundsMargin", court.OutOfBoundsMargin, 0f, 30f, "metres");
        if (court.SkyHorizon.HasValue != court.SkyZenith.HasValue)
            Fail("court.sky", "needs both a horizon and a zenith colour, or null for none");
        Range("court.light.sunIntensity", court.Light.SunIntensity, 0f, 2f, "");
        Range("court.light.sunHeight", court.Light.SunHeight, 5f, 90f, "degrees");
        Range("court.light.sunHeading", court.Light.SunHeading, -360f, 360f, "degrees");
        var halfWidth = court.Width / 2f;
        var halfLength = court.Length / 2f;
        for (var i = 0; i < court.Props.Count; i++)
        {
            var prop = court.Props[i];
            var field = $"court.props[{i}]";
            if (!PropBuilder.Kinds.Contains(prop.Kind))
                Fail($"{field}.kind", $"'{prop.Kind}' is not a prop; use one of {string.Join(", ", PropBuilder.Kinds)}");
            if (!Near(prop.Position, halfWidth + 40f, halfLength + 40f))
                Fail($"{field}.position", "must stand within 40 m of the court");
            Range($"{field}.yaw", prop.Yaw, -360f, 360f, "degrees");
            Range($"{field}.scale", prop.Scale, 0.1f, 10f, "times its size");
        }

        var player = level.Player;
        if (!Near(player.Start, halfWidth + StartMargin, halfLength + StartMargin) || player.Start.Z >= 0f)
            Fail("player.start", $"must be on the player's side (z below 0), within {Show(StartMargin)} m of the court");
        if (!Inside(player.RunTarget, halfWidth, halfLength) || player.RunTarget.Z >= 0f)
            Fail("player.runTarget", "must be inside the court on the player's half (z below 0)");
        else if (Vec3.Distance(player.Start, player.RunTarget) < ShortestRun)
            Fail("player.runTarget", $"must lie at least {Show(ShortestRun)} m from the start, or the opening run ends where it begins");
        Range("player.runSpeed", player.RunSpeed, 0.5f, 15f, "m/s");
        Range("player.moveSpeed", player.MoveSpeed, 0.5f, 15f, "m/s");
        Range("opponentTriggerTime", level.OpponentTriggerTime, 0f, 10f, "seconds");

        if (level.Opponents.Count == 0)
            Fail("opponents", "must hold at least one opponent");
        if (level.Opponents.Count > PlayerBodyParts)
            Fail("opponents", $"holds {level.Opponents.Count} opponents, each with a ball, but the player has only {PlayerBodyParts} body parts to aim at");
        for (var i = 0; i < level.Opponents.Count; i++)
        {
            var opponent = level.Opponents[i];
            var field = $"opponents[{i}]";
            if (!Inside(opponent.Position, halfWidth, halfLength) || opponent.Position.Z <= 0f)
                Fail($"{field}.position", "must be inside the court on the far half (z above 0)");
            if (!Inside(opponent.PatrolPoint, halfWidth, halfLength) || opponent.PatrolPoint.Z <= 0f)
                Fail($"{field}.patrolPoint", "must be inside the court on the far half (z above 0)");
            else if (Vec3.Distance(opponent.Position, opponent.PatrolPoint) < ShortestPatrol)
                Fail($"{field}.patrolPoint", $"must lie at least {Show(ShortestPatrol)} m from the position, or the opponent turns back every frame");
            Range($"{field}.speed", opponent.Speed, 0.1f, 10f, "m/s");
            Range($"{field}.ballSpeed", opponent.BallSpeed, 1f, 40f, "m/s");
            for (var j = 0; j < i; j++)
                if (Vec3.Distance(opponent.Position, level.Opponents[j].Position) < OpponentSpacing)
                    Fail($"{field}.position", $"stands within {Show(OpponentSpacing)} m of opponents[{j}]");
        }

        var ball = level.Ball;
        Range("ball.travelSpeed", ball.TravelSpeed, 1f, 60f, "m/s");
        Range("ball.slowMotionSpeed", ball.SlowMotionSpeed, 0.1f, MathF.Max(0.1f, ball.TravelSpeed), "m/s (and no more than travelSpeed)");
        Range("ball.steeringSpeed", ball.SteeringSpeed, 0.1f, 30f, "degrees per step");
        Range("ball.maxFlightSeconds", ball.MaxFlightSeconds, 1f, 60f, "seconds");

        Range("dodge.countdownSeconds", level.Dodge.CountdownSeconds, 2f, 30f, "seconds");
        Range("dodge.markerThreshold", level.Dodge.MarkerThreshold, 5f, 400f, "pixels");

        var cameras = level.Cameras;
        foreach (var (name, rig) in (ReadOnlySpan<(string, CameraRigDefinition)>)[
            ("level", cameras.Level), ("faceCloseUp", cameras.FaceCloseUp), ("dodge", cameras.Dodge), ("ball", cameras.Ball), ("circling", cameras.Circling)])
        {
            var field = $"cameras.{name}";
            if (!Within(rig.Offset, 100f)) Fail($"{field}.offset", "must lie within 100 m on each axis");
            if (!Within(rig.LookOffset, 100f)) Fail($"{field}.lookOffset", "must lie within 100 m on each axis");
            if (Vec3.Distance(rig.Offset, rig.LookOffset) < 0.1f) Fail($"{field}.lookOffset", "must differ from the offset, or the camera looks nowhere");
            Range($"{field}.fieldOfView", rig.FieldOfView, 10f, 120f, "degrees");
        }
        Range("cameras.blendTime", cameras.BlendTime, 0f, 10f, "seconds");

        for (var i = 0; i < level.Confetti.Count; i++)
        {
            var batch = level.Confetti[i];
            Range($"confetti[{i}].delay", batch.Delay, 0f, 10f, "seconds");
            if (batch.Spots.Count == 0) Fail($"confetti[{i}].spots", "must hold at least one spot");
            for (var j = 0; j < batch.Spots.Count; j++)
                if (!Near(batch.Spots[j], halfWidth + 40f, halfLength + 40f))
                    Fail($"confetti[{i}].spots[{j}]", "must lie within 40 m of the court");
        }
        return errors;
    }

    /// <summary>On the ground inside the court lines.</summary>
    private static bool Inside(Vec3 p, float halfWidth, float halfLength) =>
        MathF.Abs(p.X) <= halfWidth && MathF.Abs(p.Z) <= halfLength && p.Y is >= -0.5f and <= 3f;

    private static bool Near(Vec3 p, float halfWidth, float halfLength) =>
        MathF.Abs(p.X) <= halfWidth && MathF.Abs(p.Z) <= halfLength && p.Y is >= -5f and <= 60f;

    private static bool Within(Vec3 p, float reach) => MathF.Abs(p.X) <= reach && MathF.Abs(p.Y) <= reach && MathF.Abs(p.Z) <= reach;

    private static string Show(float value) => JsonFields.Show(value);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex NamePattern();
}
