using Backend.Server.Admin;
using Backend.Server.Hosting;
using Backend.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Backend.Server;

/// <summary>
/// The server inside another process: listens on 127.0.0.1 on a free port, keeps its SQLite file
/// in a given folder (or uses the PostgreSQL database its options name), and can be seeded with a
/// game so that a client can talk to it at once.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    private readonly ServerHost _host;

    private EmbeddedServer(ServerHost host, string baseUrl, string databasePath)
    {
        _host = host;
        BaseUrl = baseUrl;
        DatabasePath = databasePath;
        Port = new Uri(baseUrl).Port;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash: the client's tracker base URL.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public string DatabasePath { get; }

    public IGameStore Store => _host.Store;

    /// <summary>Starts a server whose data lives in <paramref name="dataFolder"/> (created if missing).</summary>
    /// <param name="options">Limits and logging; its addresses and database path are replaced. By default only warnings are logged.</param>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, ServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var databasePath = Path.Combine(dataFolder, DatabaseFileName);
        var effective = (options ?? new ServerOptions { MinimumLogLevel = LogLevel.Warning }) with
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = databasePath,
        };

        var host = ServerHost.Create(effective);
        try
        {
            await host.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = host.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.");
            return new EmbeddedServer(host, address.TrimEnd('/'), databasePath);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Adds the game, or brings an existing one to this secret; settings given as JSON object text replace the stored ones.</summary>
    public Task SeedGameAsync(int gameId, string secret, string? gameSettingsJson = null, string? remoteSettingsJson = null, CancellationToken cancellationToken = default) =>
        new GameAdmin(_host.Store).SeedGameAsync(gameId, secret, gameSettingsJson, remoteSettingsJson, cancellationToken);

    /// <summary>The maker's operations (quality levels, A/B tests, settings) on this server's store.</summary>
    public GameAdmin Admin => new(_host.Store);

    public Task StopAsync(CancellationToken cancellationToken = default) => _host.StopAsync(cancellationToken);

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
