namespace Backend.Server.Storage;

/// <summary>
/// The client names each progress record it sends with an id of its own, so that a record sent again
/// (the answer was lost, or the client was stopped before it noted the answer) is counted once. The
/// server remembers a player's ids for <see cref="Retention"/>: longer than a client keeps retrying
/// between two runs in practice, and bounded so that the memory does not grow for ever.
/// </summary>
public static class ProgressRecordIds
{
    public const int MaxLength = 64;

    public static readonly TimeSpan Retention = TimeSpan.FromDays(30);
}
