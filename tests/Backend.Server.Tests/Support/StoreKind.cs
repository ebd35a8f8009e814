namespace Backend.Server.Tests.Support;

/// <summary>The two implementations of the store that the contract tests run against.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
