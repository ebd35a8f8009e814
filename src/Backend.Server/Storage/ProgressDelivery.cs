namespace Backend.Server.Storage;

/// <summary>What became of progress sent with a record id (see <see cref="IGameStore.AddProgressOnceAsync"/>).</summary>
public enum ProgressDelivery
{
    /// <summary>The player is not a player of the game; nothing was kept.</summary>
    UnknownPlayer,

    /// <summary>The entries were added and the record id remembered.</summary>
    Added,

    /// <summary>The player sent this record id before (within <see cref="ProgressRecordIds.Retention"/>); nothing was added again.</summary>
    AlreadyAdded,
}
