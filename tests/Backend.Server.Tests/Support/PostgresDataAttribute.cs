using System.Reflection;
using Xunit.Sdk;

namespace Backend.Server.Tests.Support;

/// <summary>
/// The PostgreSQL row of a store contract theory: it runs when PostgreSQL is installed and is
/// skipped with the reason otherwise, except under CI (CI=true), where a missing PostgreSQL fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (!PostgresCluster.IsCi && PostgresCluster.MissingReason is { } reason)
        {
            Skip = reason;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
