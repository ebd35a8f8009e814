using Engine;

namespace Game.Content.Levels;

/// <summary>
/// One level as a designer writes it: the court, the player, the squad, the balls, the dodge, the
/// cameras and the confetti. Positions are in metres on the court: x across, z along (the player's
/// side is negative z, the squad's positive z), y up.
/// </summary>
public sealed record LevelDefinition
{
    /// <summary>The name the level is registered under ("Levels/Level_" + name).</summary>
    public required string Name { get; init; }

    public required CourtDefinition Court { get; init; }

    public required PlayerDefinition Player { get; init; }

    public const float DefaultOpponentTriggerTime = 1f;

    /// <summary>Seconds from the player's arrival on the court to the squad's throw.</summary>
    public float OpponentTriggerTime { get; init; } = DefaultOpponentTriggerTime;

    public required IReadOnlyList<OpponentDefinition> Opponents { get; init; }

    public required PlayerBallDefinition Ball { get; init; }

    public required DodgeDefinition Dodge { get; init; }

    public required CameraDefinition Cameras { get; init; }

    public IReadOnlyList<ConfettiBatchDefinition> Confetti { get; init; } = [];
}

/// <summary>The ground, its lines, the sky and what stands around.</summary>
public sealed record CourtDefinition
{
    /// <summary>Across (x) and along (z), in metres.</summary>
    public float Width { get; init; } = 10f;

    public float Length { get; init; } = 18f;

    /// <summary>What the court is made of: it decides the floor's pattern and the ground around it.</summary>
    public CourtSurface Surface { get; init; } = CourtSurface.Hard;

    public Color FloorColor { get; init; } = new(0.20f, 0.44f, 0.76f);

    public Color LineColor { get; init; } = new(0.96f, 0.96f, 0.94f);

    public Color SurroundColor { get; init; } = new(0.32f, 0.56f, 0.30f);

    /// <summary>The sky's horizon and zenith; null clears to a solid background.</summary>
    public Color? SkyHorizon { get; init; } = new(0.78f, 0.87f, 0.96f);

    public Color? SkyZenith { get; init; } = new(0.33f, 0.55f, 0.86f);

    public IReadOnlyList<PropDefinition> Props { get; init; } = [];

    /// <summary>The sun and the light from everywhere while the level plays: a low evening sun, floodlit night.</summary>
    public LightDefinition Light { get; init; } = new();

    /// <summary>How far outside the court lines a thrown ball may fly before it counts as out, in metres.</summary>
    public float OutOfBoundsMargin { get; init; } = 6f;
}

/// <summary>The scene's sun (one directional light) and ambient light for a level.</summary>
public sealed record LightDefinition
{
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);

    public float SunIntensity { get; init; } = 0.85f;

    /// <summary>Degrees above the horizon; a low sun casts long shadows.</summary>
    public float SunHeight { get; init; } = 50f;

    /// <summary>Degrees about y that the sunlight travels toward, 0 along +z (from behind the player).</summary>
    public float SunHeading { get; init; } = -30f;

    public Color AmbientColor { get; init; } = new(0.42f, 0.45f, 0.52f);
}

/// <summary>The kinds of court the builder knows.</summary>
public enum CourtSurface
{
    /// <summary>A painted hard court on grass.</summary>
    Hard,

    /// <summary>An indoor floor of planks with a hall floor around it.</summary>
    Wood,

    /// <summary>Sand with a roped court.</summary>
    Sand,

    /// <summary>Trodden snow with the lines sprayed on.</summary>
    Snow,

    /// <summary>A mown lawn.</summary>
    Grass,
}

/// <summary>
/// A piece of scenery: "bench", "post", "crate", "cone", "tree", "stand" … standing at a place, turned
/// about y, scaled; <paramref name="Color"/>, when given, replaces its main colour (a flag's cloth, a stand's seats).
/// </summary>
public sealed record PropDefinition(string Kind, Vec3 Position, float Yaw = 0f, float Scale = 1f, Color? Color = null);

public sealed record PlayerDefinition
{
    public Vec3 Start { get; init; } = new(0f, 0f, -10f);

    /// <summary>Where the opening run goes.</summary>
    public Vec3 RunTarget { get; init; } = new(0f, 0f, -5f);

    /// <summary>Speed of the opening run, metres per second.</summary>
    public float RunSpeed { get; init; } = 4f;

    /// <summary>Speed of free movement in the throwing turn, metres per second.</summary>
    public float MoveSpeed { get; init; } = 3f;
}

public sealed record OpponentDefinition
{
    public required Vec3 Position { get; init; }

    /// <summary>The second point of its patrol during the player's throwing turn.</summary>
    public required Vec3 PatrolPoint { get; init; }

    /// <summary>Patrol speed, metres per second.</summary>
    public float Speed { get; init; } = 1.5f;

    /// <summary>Speed of the ball it throws, metres per second.</summary>
    public float BallSpeed { get; init; } = 8f;
}

public sealed record PlayerBallDefinition
{
    public float TravelSpeed { get; init; } = 14f;

    public float SlowMotionSpeed { get; init; } = 4f;

    /// <summary>Steering factor: degrees per frame step at full drag.</summary>
    public float SteeringSpeed { get; init; } = 6f;

    /// <summary>The longest flight, in seconds, after which a ball still flying counts as lost.</summary>
    public float MaxFlightSeconds { get; init; } = 12f;
}

public sealed record DodgeDefinition
{
    public int CountdownSeconds { get; init; } = 5;

    /// <summary>How far a marker may be dragged, in screen pixels at 1080 lines (scaled to the window).</summary>
    public float MarkerThreshold { get; init; } = 40f;
}

/// <summary>A camera: where it sits and what it looks at, relative to what it follows (see each use).</summary>
public sealed record CameraRigDefinition(Vec3 Offset, Vec3 LookOffset, float FieldOfView = 50f);

public sealed record CameraDefinition
{
    /// <summary>The level's overview, in court coordinates (offset = position, look offset = point looked at).</summary>
    public CameraRigDefinition Level { get; init; } = new(new Vec3(0f, 6.5f, -18f), new Vec3(0f, 0f, -1f));

    /// <summary>The close-up of the player's face after a loss, relative to the player.</summary>
    public CameraRigDefinition FaceCloseUp { get; init; } = new(new Vec3(0.6f, 1.7f, 1.8f), new Vec3(0f, 1.5f, 0f), 40f);

    /// <summary>The dodge camera, relative to the player: behind and above, so that the frozen balls, their lines and the whole body are in view.</summary>
    public CameraRigDefinition Dodge { get; init; } = new(new Vec3(1.2f, 2.6f, -3.8f), new Vec3(0f, 0.7f, 1.6f), 50f);

    /// <summary>The camera behind the thrown ball, relative to the ball; it looks just past the ball, so that the ball stays in view when steered aside.</summary>
    public CameraRigDefinition Ball { get; init; } = new(new Vec3(0f, 1.6f, -3.6f), new Vec3(0f, 0.3f, 2.2f), 55f);

    /// <summary>The camera that circles the player after a won dodge, relative to the player.</summary>
    public CameraRigDefinition Circling { get; init; } = new(new Vec3(0f, 3f, -5f), new Vec3(0f, 1.2f, 0f), 50f);

    /// <summary>The main camera's default blend, seconds.</summary>
    public float BlendTime { get; init; } = 1f;
}

/// <summary>A burst of confetti from a few spots, after a delay.</summary>
public sealed record ConfettiBatchDefinition(float Delay, IReadOnlyList<Vec3> Spots);
