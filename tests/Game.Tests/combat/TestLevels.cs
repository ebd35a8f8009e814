using Game.Content.Levels;

namespace Game.Tests.Combat;

/// <summary>Small levels on the default court: the player runs up from the back, the squad waits across the centre line.</summary>
internal static class TestLevels
{
    public static LevelDefinition Three { get; } = Squad("Three", new Vec3(-2.5f, 0f, 5f), new Vec3(0f, 0f, 6f), new Vec3(2.5f, 0f, 5f));

    public static LevelDefinition One { get; } = Squad("One", new Vec3(0f, 0f, 5f));

    public static LevelDefinition Squad(string name, params Vec3[] opponents) => new()
    {
        Name = name,
        Court = new CourtDefinition(),
        Player = new PlayerDefinition(),
        Opponents = [.. opponents.Select(p => new OpponentDefinition { Position = p, PatrolPoint = p + new Vec3(2f, 0f, 0f) })],
        Ball = new PlayerBallDefinition(),
        Dodge = new DodgeDefinition(),
        Cameras = new CameraDefinition(),
    };
}
