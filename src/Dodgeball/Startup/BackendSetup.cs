using System.Net.Sockets;
using Backend.Server;
using Backend.Server.Storage;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using LumenGames;
using LumenGM;
using Microsoft.Data.Sqlite;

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
            PlatformLog.Info("Backend: offline; no backend is started or contacted.");
            return Offline(new GameSettings());
        }

        var settings = LumGmSettings.Load(dataFolder, options.BackendArguments);
        if (settings.Problem is { } problem)
        {
            // The progress meant for the backend the player set must not go to another one: it stays here until the setting is fixed.
            PlatformLog.Error($"Backend: {problem}. The game runs offline and keeps its progress until this is fixed.");
            return Offline(settings.GameSettings);
        }

        if (settings.TrackerUrl.Length > 0 && settings.GameId <= 0)
        {
            // The client sends nothing without a game id, and would then never start the game.
            PlatformLog.Error($"Backend: {settings.TrackerUrl} is set without a game id (\"gameId\" in {LumGmSettings.FileName} or {LumGmSettings.GameIdOption}); the game runs offline.");
            return Offline(settings.GameSettings);
        }

        if (settings.TrackerUrl.Length > 0)
        {
            PlatformLog.Info($"Backend: {settings}.");
            return new BackendSetup(settings, null);
        }

        var game = EmbeddedGame.LoadOrCreate(dataFolder);
        if (await TryStartServerAsync(Path.Combine(dataFolder, ServerFolder), game) is not { } server)
        {
            return Offline(settings.GameSettings);
        }

        // The server is on this machine, so it is reachable whatever the network interfaces say.
        Connectivity.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
        var embedded = new LumGmSettings(server.BaseUrl, game.GameId, game.SecretKey, settings.GameSettings);
        PlatformLog.Info($"Backend: started in this process; {embedded}.");
        return new BackendSetup(embedded, server);
    }

    /// <summary>
    /// The device counts as unconnected, so the client waits for a connection that never comes and starts
    /// from the stored remote settings. It needs a game id for that (one of 0 stops it before); nothing is
    /// ever sent with it.
    /// </summary>
    private static BackendSetup Offline(GameSettings gameSettings)
    {
        Connectivity.Simulated = NetworkReachability.NotReachable;
        return new BackendSetup(new LumGmSettings("", EmbeddedGame.DefaultGameId, "", gameSettings), null);
    }

    /// <summary>The reference server with the game seeded; null, with the reason logged, when it cannot start (a damaged database, a busy folder, a full disk).</summary>
    private static async Task<EmbeddedServer?> TryStartServerAsync(string folder, EmbeddedGame game)
    {
        EmbeddedServer? server = null;
        try
        {
            server = await EmbeddedServer.StartAsync(folder);
            await server.SeedGameAsync(game.GameId, game.SecretKey);
            return server;
        }
        catch (Exception e) when (e is SqliteException or StoreUnavailableException or IOException or UnauthorizedAccessException or SocketException or InvalidOperationException)
        {
            PlatformLog.Error($"Backend: the reference server in {folder} cannot start ({e.Message}); the game runs offline.");
            if (server is not null) await server.DisposeAsync();
            return null;
        }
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
