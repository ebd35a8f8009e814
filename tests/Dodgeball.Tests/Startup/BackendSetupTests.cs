using Dodgeball.Startup;
using Engine.Device;
using Engine.Frame;
using Engine.Storage;
using LumenGM;

namespace Dodgeball.Tests.Startup;

public sealed class BackendSetupTests : IDisposable
{
    public BackendSetupTests() => Prefs.OpenInMemory();

    public void Dispose()
    {
        Connectivity.Simulated = null;
        Prefs.OpenInMemory();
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
