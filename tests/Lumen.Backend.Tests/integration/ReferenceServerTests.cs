/*
 * Plays levels on the manually advanced clock of ClientWorld while the requests go to a started
 * ReferenceServer, then reads that server's store to see what was counted. StartServerAsync opens
 * and seeds the server, StartGame brings the client through its handshake, and PlayLevel or a
 * prepared backlog produces the progress. The server folder and the client's Prefs both outlive a
 * restart within a test, which is what the offline and killed runs rely on. Checks on the client's
 * side expect the stored progress key to be gone once the server has accepted the records.
 */
using System.Globalization;
using Engine.Device;
using Engine.Serialization;
using Engine.Rendering;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;
using LumenGM.Models;

namespace Lumen.Backend.Tests.Integration;

/// <summary>A real client against the real reference server: a first run, then a run that starts while the server is away.</summary>
public sealed class ReferenceServerTests : ClientWorld
{
    private const string RemoteSettings = """{"idfaAuthenticationOnInitialize":false,"startCoins":120}""";
    private const string GameSettings =
        """{"minClientVersion":0,"trackProgress":true,"pushEnabled":false,"liveTuneEnabled":true,"subscriptionEnabled":false,"leaderboardEnabled":false,"legacyMarketingEnabled":true}""";

    private readonly string _serverFolder = Directory.CreateTempSubdirectory("lumen-backend-server-").FullName;

    /// <summary>
    /// Counts the current run's progress requests: the tests expect it to start from zero again
    /// after Restart and Kill, although earlier runs have sent progress too.
    /// </summary>
    private int ProgressRequests => Requests.Count(r => r.Url.EndsWith(LumGmPlayerProgress.UpdatePlayerProgressPath, StringComparison.Ordinal));

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Directory.Delete(_serverFolder, recursive: true);
    }

    /// <summary>
    /// Seeding is repeated at each start over the same folder, so a second server in one test still
    /// knows the player the first one created. With port 0 the port is left open; passing an
    /// earlier server's port brings it back at the address the client already holds.
    /// </summary>
    private async Task<ReferenceServer> StartServerAsync(int port = 0)
    {
        var server = await ReferenceServer.StartAsync(_serverFolder, port);
        await server.Admin.SeedGameAsync(GameId, Secret, GameSettings, RemoteSettings);
        await server.Admin.SetQualityAsync(GameId, DeviceInfo.Model, 7);
        return server;
    }

    /// <summary>A run of the game up to the point where it may start: the controller is initialized.</summary>
    private void StartGame(string trackerUrl)
    {
        CreateController(trackerUrl);
        Host.Advance(1);
        // Failed ends the wait as well, because a run without a server must still be able to
        // start; the controller is expected to count as initialized either way.
        RunUntil(() => LumGm.Status is InitializationStatus.Initialized or InitializationStatus.Failed, "the handshake ends");
        Host.Advance(4);
        Assert.True(LumGmControllerBase.IsInitialized);
    }

    /// <summary>
    /// The first SendAll lets anything that starting the level sends, such as the finished
    /// GameStart step, complete before the level's own record follows. The duration comes from the
    /// manual clock, and a status of 1 moves the next call on to the following level.
    /// </summary>
    private void PlayLevel(float seconds, int status)
    {
        LumGm.PlayerProgress!.StartProgress();
        SendAll();
        Host.AdvanceSeconds(seconds);
        LumGm.PlayerProgress.StopProgress(status);
        SendAll();
    }

    [Fact]
    public async Task A_first_run_gets_its_identity_and_settings_and_its_progress_is_accepted()
    {
        await using var server = await StartServerAsync();

        StartGame(server.BaseUrl);
        PlayLevel(12, status: 1);

        Assert.True(LumGm.PlayerId > 0);
        Assert.Equal(InitializationStatus.Initialized, LumGm.Status);
        Assert.True(LumGm.GameSettings!.TrackProgress);
        Assert.True(LumGm.GameSettings.LiveTuneEnabled);
        // The settings are stored as the exact text the server sent; a later run without a server
        // reads its values from there.
        Assert.Equal(RemoteSettings, Prefs.GetString("settings"));
        Assert.Equal(120, LumGm.RemoteSettings.GetInt("startCoins", 0));
        Assert.InRange((DateTime.UtcNow - LumGm.ServerTimeNow).TotalSeconds, -5, 5);
        Assert.Equal((900, 1600, true), Screen.RequestedResolution);

        var stored = await server.Store.GetPlayerProgressAsync(LumGm.PlayerId);
        Assert.Contains(stored, e => e is { StepName: "GameStart", Status: 1, StepCount: 1 });
        Assert.Contains(stored, e => e is { StepName: "L001", Status: 1, StepCount: 1, StepDuration: 12 });
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
        Assert.Equal([], Errors.Where(e => !e.Contains("does not exist in HalRemoteSettings", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_run_while_the_server_is_away_starts_from_the_stored_settings_and_sends_its_progress_once_it_is_back()
    {
        var server = await StartServerAsync();
        StartGame(server.BaseUrl);
        PlayLevel(5, status: 1);
        var playerId = LumGm.PlayerId;
        // The client keeps using the old address, so the second server has to come back on this
        // port.
        var port = server.Port;
        await server.DisposeAsync();

        Restart();
        StartGame(server.BaseUrl);

        Assert.Equal(InitializationStatus.Failed, LumGm.Status);
        Assert.Equal(120, LumGm.RemoteSettings.GetInt("startCoins", 0));
        PlayLevel(3, status: 0);
        // The first run won level 1, so this loss belongs to level 2: "L002" followed by status 0
        // gives the key "L0020".
        Assert.Contains("L0020", Prefs.GetString(LumGmPlayerProgress.PlayerProgressKey), StringComparison.Ordinal);
        Assert.Equal(0, ProgressRequests);

        await using var back = await StartServerAsync(port);
        Host.AdvanceSeconds(10.1f);
        RunUntil(() => LumGm.IsInitialized, "the retried handshake succeeds");
        SendAll();
        // Another 25 seconds would bring out a second send of the same record, so the count of one
        // below covers repeats too.
        Host.AdvanceSeconds(25);
        SendAll();

        Assert.Equal(playerId, LumGm.PlayerId);
        Assert.Equal(1, ProgressRequests);
        var stored = await back.Store.GetPlayerProgressAsync(playerId);
        Assert.Contains(stored, e => e is { StepName: "L002", Status: 0, StepCount: 1, StepDuration: 3 });
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public async Task A_step_the_server_counted_before_the_game_was_killed_is_counted_once()
    {
        await using var server = await StartServerAsync();
        StartGame(server.BaseUrl);
        LumGm.PlayerProgress!.StartProgress();
        SendAll();
        Host.AdvanceSeconds(4);
        LumGm.PlayerProgress.StopProgress(1);
        // The server answers, but the game dies before it reads the answer.
        RunUntil(() => Requests.All(r => r.IsDone), "the server has answered");
        var playerId = LumGm.PlayerId;

        // The client's stored records still look unsent here, so the next run sends them again.
        // That is the one request counted below, and the store must still show L001 with status 1,
        // 4 seconds and a count of 1.
        Kill();
        StartGame(server.BaseUrl);
        SendAll();

        Assert.Equal(1, ProgressRequests);
        Assert.Equal([new("GameStart", 1, 0, 1), new("L001", 1, 4, 1)], await server.Store.GetPlayerProgressAsync(playerId));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public async Task A_backlog_larger_than_the_servers_body_limit_arrives_whole_in_batches()
    {
        const int Levels = 700;
        var records = Enumerable.Range(1, Levels).Select(i => new PlayerProgress { stepName = "L" + i.ToString("D4", CultureInfo.InvariantCulture), stepCount = 1, stepDuration = i, status = i % 2 });
        var backlog = new PlayerProgressDictionary();
        foreach (var record in records)
        {
            backlog.Add(record.Key, record);
        }

        // The backlog has to be in Prefs before the controller is created, so that the new run
        // finds it as unsent progress of an earlier one.
        Prefs.SetString(LumGmPlayerProgress.PlayerProgressKey, JsonFields.ToJson(backlog));
        await using var server = await StartServerAsync();

        StartGame(server.BaseUrl);
        SendAll();
        SendAll();

        var stored = await server.Store.GetPlayerProgressAsync(LumGm.PlayerId);
        Assert.Equal(Levels, stored.Count(e => e.StepName.StartsWith('L')));
        // The durations are 1 to 700, so their sum of 700 * 701 / 2 = 245350 would reveal a record
        // that was swapped or altered while the number of records still matched.
        Assert.Equal(Enumerable.Range(1, Levels).Sum(), stored.Where(e => e.StepName.StartsWith('L')).Sum(e => e.StepDuration));
        // The limit is 64 * 1024 = 65536 bytes, measured on the encoded body of each request.
        Assert.All(Requests, r => Assert.InRange(r.EncodedBody().Length, 0, 64 * 1024));
        Assert.DoesNotContain(Errors, e => e.Contains("REJECTED", StringComparison.Ordinal));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }
}
