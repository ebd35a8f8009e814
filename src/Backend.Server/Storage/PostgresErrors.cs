using Npgsql;

namespace Backend.Server.Storage;

/// <summary>
/// Which PostgreSQL failures may pass: a lost or refused connection, a server shutting down or
/// failing over (a standby that became read-only), too many connections, a serialization failure
/// or deadlock, a timeout or an exhausted pool. They are reported as
/// <see cref="StoreUnavailableException"/>, so that clients keep their records and try again; the
/// pool drops the broken connections and the next request opens fresh ones.
/// </summary>
internal static class PostgresErrors
{
    private static readonly HashSet<string> PassingStates = new(StringComparer.Ordinal)
    {
        PostgresErrorCodes.SerializationFailure,
        PostgresErrorCodes.DeadlockDetected,
        PostgresErrorCodes.LockNotAvailable,
        PostgresErrorCodes.ReadOnlySqlTransaction,
        PostgresErrorCodes.AdminShutdown,
        PostgresErrorCodes.CrashShutdown,
        PostgresErrorCodes.CannotConnectNow,
        PostgresErrorCodes.TooManyConnections,
        PostgresErrorCodes.QueryCanceled,
        PostgresErrorCodes.IdleSessionTimeout,
    };

    public static bool MayPass(Exception exception) => exception switch
    {
        PostgresException postgres => postgres.IsTransient || PassingStates.Contains(postgres.SqlState)
            || postgres.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient,
        _ => false,
    };

    /// <summary>Runs <paramref name="work"/>, turning failures that may pass into <see cref="StoreUnavailableException"/>.</summary>
    public static async Task<T> TranslateAsync<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception exception) when (MayPass(exception))
        {
            throw Unavailable(exception);
        }
    }

    public static T Translate<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Exception exception) when (MayPass(exception))
        {
            throw Unavailable(exception);
        }
    }

    public static StoreUnavailableException Unavailable(Exception exception) =>
        new("The database is unavailable or busy (" + exception.Message + "); try again.", exception);
}
