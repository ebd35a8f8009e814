namespace Backend.Server.Tests.Support;

/// <summary>A test that needs a PostgreSQL server: skipped with the reason where none is installed, except under CI (CI=true), where it fails.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PostgresCluster.IsCi && PostgresCluster.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }
}
