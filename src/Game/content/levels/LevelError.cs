namespace Game.Content.Levels;

/// <summary>
/// What is wrong with a level file: the file, the field as a path into the file
/// ("opponents[2].ballSpeed"; empty when the whole file is at fault) and why.
/// </summary>
public sealed record LevelError(string File, string Field, string Reason)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Reason}" : $"{File}: {Field}: {Reason}";
}
