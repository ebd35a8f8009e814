using Backend.Server;
using Backend.Server.Admin;
using Backend.Server.Hosting;
using Backend.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lumen.Backend.Tests.Support;

/// <summary>
/// The real reference server on 127.0.0.1 over a SQLite file in a folder. It can be stopped and started
/// again on the same port and file, as when the backend goes away and comes back.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    private readonly ServerHost _host;

    private ReferenceServer(ServerHost host, string baseUrl)
    {
        _host = host;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public IGameStore Store => _host.Store;

    public GameAdmin Admin => new(_host.Store);

    /// <summary>Starts a server whose data lives in <paramref name="folder"/>; port 0 takes a free one.</summary>
    public static async Task<ReferenceServer> StartAsync(string folder, int port = 0)
    {
        var host = ServerHost.Create(new ServerOptions
        {
            Urls = "http://127.0.0.1:" + port,
            DatabasePath = Path.Combine(folder, EmbeddedServer.DatabaseFileName),
            MinimumLogLevel = LogLevel.None,
        });
        await host.StartAsync();
        return new ReferenceServer(host, host.Addresses[0].TrimEnd('/'));
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
