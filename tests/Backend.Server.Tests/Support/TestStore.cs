using Backend.Server.Storage;

namespace Backend.Server.Tests.Support;

/// <summary>
/// An empty store of one kind: a SQLite file in a temporary folder, or a database of its own on
/// the shared test cluster. <see cref="OpenAnother"/> opens a second store on the same data, as a
/// second server (or the admin command line) would.
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly List<IGameStore> _opened = [];
    private readonly string? _folder;

    private TestStore(StoreKind kind, string location, string? folder)
    {
        Kind = kind;
        Location = location;
        _folder = folder;
        Store = OpenAnother();
    }

    public StoreKind Kind { get; }

    /// <summary>The SQLite file or the PostgreSQL connection string.</summary>
    public string Location { get; }

    public IGameStore Store { get; }

    public static TestStore Create(StoreKind kind)
    {
        if (kind == StoreKind.Postgres)
        {
            return new TestStore(kind, PostgresCluster.Shared.CreateDatabase(), null);
        }

        var folder = TestServer.NewFolder();
        return new TestStore(kind, Path.Combine(folder, "store.db"), folder);
    }

    public IGameStore OpenAnother()
    {
        IGameStore store = Kind == StoreKind.Postgres ? PostgresGameStore.Open(Location) : SqliteGameStore.Open(Location);
        _opened.Add(store);
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var store in _opened)
        {
            await store.DisposeAsync();
        }

        if (_folder is not null)
        {
            TestServer.DeleteFolder(_folder);
        }
    }
}
