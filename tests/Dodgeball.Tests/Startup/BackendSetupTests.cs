using Dodgeball.Startup;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Storage;
using LumenGM;
using Microsoft.Data.Sqlite;

namespace Dodgeball.Tests.Startup;

public sealed class BackendSetupTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-backend-").FullName;

    public BackendSetupTests()
    {
        // The client made on the first frame keeps its device id in the data folder.
        DataFolder.SetOverride(_folder);
        Prefs.OpenInMemory();
    }

    public void Dispose()
    {
        DataFolder.SetOverride(null);
        Connectivity.Simulated = null;
        Prefs.OpenInMemory();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A file written into the data folder (null content: bytes that are no text format), the options, and what the one error says.</summary>
    public static TheoryData<string, string?, string[], string> Unusable => new()
    {
        { "server/backend.db", null, [], "cannot start" },
        { "", "", ["--tracker-url", "http://127.0.0.1:9"], "is set without a game id" },
        { "backend.json", "{not json", [], "backend.json cannot be read as a JSON object of backend settings" },
        { "backend.json", """["https://backend.example.org"]""", [], "backend.json cannot be read as a JSON object of backend settings" },
        { "backend.json", """{"trackerUrl":"backend example org","gameId":3}""", [], "\"trackerUrl\" in " },
        { "backend.json", """{"trackerUrl":"http://backend.example.org","gameId":3}""", [], "would send the game's secret unencrypted" },
        { "", "", ["--tracker-url", "http://192.168.1.20:5080", "--game-id", "3"], "--tracker-url: 'http://192.168.1.20:5080' is plain http" },
        { "", "", ["--tracker-url", "ftp://backend", "--game-id", "3"], "--tracker-url: 'ftp://backend' is not an absolute http or https address" },
    };

    /// <summary>
    /// A damaged server database, or a backend set but unusable: one error says what and where, nothing
    /// is started or contacted instead, and the game runs offline keeping its progress.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_backend_that_cannot_work_leaves_the_game_offline(string file, string? content, string[] args, string message)
    {
        if (file.Length > 0)
        {
            var path = Path.Combine(_folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.WriteAllBytesAsync(path, content is null ? [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))] : System.Text.Encoding.UTF8.GetBytes(content));
        }

        var errors = new List<string>();
        PlatformLog.Logged += Record;
        try
        {
            await using var backend = await BackendSetup.StartAsync(_folder, AppOptions.Parse(args));

            Assert.Equal("", backend.Settings.TrackerUrl);
            Assert.True(backend.Settings.GameId > 0);
            Assert.Equal(NetworkReachability.NotReachable, Connectivity.Simulated);
            var error = Assert.Single(errors);
            Assert.Contains(message, error, StringComparison.Ordinal);
            // The built-in server is no stand-in for a backend the player set: it is not started.
            Assert.Equal(file.StartsWith("server/", StringComparison.Ordinal), Directory.Exists(Path.Combine(_folder, "server")));
        }
        finally
        {
            PlatformLog.Logged -= Record;
        }

        void Record(LogChannel channel, string text)
        {
            if (channel == LogChannel.Error) errors.Add(text);
        }
    }

    [Fact]
    public async Task A_server_database_that_refuses_writes_leaves_the_game_offline_instead_of_aborting()
    {
        await (await BackendSetup.StartAsync(_folder, AppOptions.Parse([]))).DisposeAsync();
        // Another process holds the write lock, as a full disk refuses writes: the game's seeding cannot be stored.
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "server", "backend.db"), Pooling = false }.ToString());
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        var errors = new List<string>();
        void Record(LogChannel channel, string text)
        {
            if (channel == LogChannel.Error) errors.Add(text);
        }

        PlatformLog.Logged += Record;
        try
        {
            await using var backend = await BackendSetup.StartAsync(_folder, AppOptions.Parse([]));

            Assert.Equal("", backend.Settings.TrackerUrl);
            Assert.Contains(errors, e => e.Contains("cannot start", StringComparison.Ordinal));
        }
        finally
        {
            PlatformLog.Logged -= Record;
        }
    }

    [Fact]
    public async Task Offline_the_client_contacts_nothing_and_still_becomes_usable()
    {
        await using var backend = await BackendSetup.StartAsync(dataFolder: "", new AppOptions { Offline = true });
        using var host = new ManualHost();
        backend.CreateController(host.World);

        host.Advance(10);

        Assert.Equal("", LumGm.LumGmTrackerUrl);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, LumGm.Status);
        Assert.True(LumGmControllerBase.IsInitialized);
    }
}
