using Backend.Server;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using LumenGames;
using LumenGM;

namespace Dodgeball.Startup;

/// <summary>
/// Where the game's backend client talks to: the backend named in the settings, or, when none is
/// named, a reference server started in this process on 127.0.0.1 so that the game works out of the box.
/// </summary>
public sealed class BackendSetup : IAsyncDisposable
{
    private const string ServerFolder = "server";

    private readonly EmbeddedServer? _server;

    private BackendSetup(LumGmSettings settings, EmbeddedServer? server)
    {
        Settings = settings;
        _server = server;
    }

    public LumGmSettings Settings { get; }

    public static async Task<BackendSetup> StartAsync(string dataFolder, AppOptions options)
    {
        if (options.Offline)
        {
            // The device counts as unconnected, so the client waits for a connection that never comes and
            // starts from the stored remote settings. It needs a game id for that (one of 0 stops it before);
            // nothing is ever sent with it.
            Connectivity.Simulated = NetworkReachability.NotReachable;
            PlatformLog.Info("Backend: offline; no backend is started or contacted.");
            return new BackendSetup(new LumGmSettings("", EmbeddedGame.DefaultGameId, "", new GameSettings()), null);
        }

        var settings = LumGmSettings.Load(dataFolder, options.BackendArguments);
        if (settings.TrackerUrl.Length > 0)
        {
            PlatformLog.Info($"Backend: {settings}.");
            return new BackendSetup(settings, null);
        }

        var game = EmbeddedGame.LoadOrCreate(dataFolder);
        var server = await EmbeddedServer.StartAsync(Path.Combine(dataFolder, ServerFolder));
        await server.SeedGameAsync(game.GameId, game.SecretKey);
        // The server is on this machine, so it is reachable whatever the network interfaces say.
        Connectivity.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
        var embedded = new LumGmSettings(server.BaseUrl, game.GameId, game.SecretKey, settings.GameSettings);
        PlatformLog.Info($"Backend: started in this process; {embedded}.");
        return new BackendSetup(embedded, server);
    }

    /// <summary>Creates the persistent lifecycle controller in <paramref name="world"/>, configured before it wakes.</summary>
    public void CreateController(World world)
    {
        var go = new GameObject("LumGmController", world);
        go.SetActive(false);
        go.AddComponent<LumGmController>().Configure(Settings);
        go.SetActive(true);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
