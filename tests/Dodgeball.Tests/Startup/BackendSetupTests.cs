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

    public BackendSetupTests() => Prefs.OpenInMemory();

    public void Dispose()
    {
        Connectivity.Simulated = null;
        Prefs.OpenInMemory();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string[], string> Unusable => new()
    {
        { "server/backend.db", [], "cannot start" },
        { "", ["--tracker-url", "http://127.0.0.1:9"], "is set without a game id" },
    };

    /// <summary>A damaged server database, or a backend without a game id: logged, and the game runs offline.</summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_backend_that_cannot_work_leaves_the_game_offline(string damagedFile, string[] args, string message)
    {
        if (damagedFile.Length > 0)
        {
            var path = Path.Combine(_folder, damagedFile);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await File.WriteAllBytesAsync(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
        }

        var errors = new List<string>();
        PlatformLog.Logged += Record;
        try
        {
            await using var backend = await BackendSetup.StartAsync(_folder, AppOptions.Parse(args));

            Assert.Equal("", backend.Settings.TrackerUrl);
            Assert.True(backend.Settings.GameId > 0);
            Assert.Equal(NetworkReachability.NotReachable, Connectivity.Simulated);
            Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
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
