using Dodgeball.Startup;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Storage;
using LumenGM;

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

    [Fact]
    public async Task A_reference_server_that_cannot_open_its_database_leaves_the_game_offline()
    {
        var server = Directory.CreateDirectory(Path.Combine(_folder, "server"));
        await File.WriteAllBytesAsync(Path.Combine(server.FullName, "backend.db"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
        var errors = new List<string>();
        PlatformLog.Logged += Record;
        try
        {
            await using var backend = await BackendSetup.StartAsync(_folder, new AppOptions());

            Assert.Equal("", backend.Settings.TrackerUrl);
            Assert.Equal(NetworkReachability.NotReachable, Connectivity.Simulated);
            Assert.Contains(errors, e => e.Contains("cannot start", StringComparison.Ordinal));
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
