namespace Game.Autoplay;

/// <summary>How one level ended for the scripted player, as it saw it.</summary>
/// <param name="Number">The level number the game played (1 for the first file).</param>
/// <param name="Name">The level's name.</param>
/// <param name="Won">The game-over panel showed the victory.</param>
/// <param name="Reason">For a loss: "timeout", "hit", "ground" or "other".</param>
public sealed record LevelResult(int Number, string Name, bool Won, string Reason)
{
    public const string Timeout = "timeout";
    public const string Hit = "hit";
    public const string Ground = "ground";
    public const string Other = "other";

    /// <summary>Whether the level ended the way <paramref name="goal"/> meant it to.</summary>
    public bool Meets(AutoplayGoal goal) => goal switch
    {
        AutoplayGoal.Win => Won,
        AutoplayGoal.Timeout => !Won && Reason == Timeout,
        AutoplayGoal.Hit => !Won && Reason == Hit,
        _ => !Won && Reason == Ground,
    };

    public override string ToString() => $"level {Number} {Name}: " + (Won ? "won" : $"lost ({Reason})");
}
