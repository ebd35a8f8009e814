using Dodgeball.Tests.Window;

namespace Dodgeball.Tests.Startup;

/// <summary>The built app against the reference server it starts itself, in a data folder of the test's own.</summary>
public sealed class BuiltInGameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-builtin-").FullName;

    [Fact]
    public void Every_remote_setting_the_client_reads_is_there_at_the_first_start_and_the_next()
    {
        foreach (var start in (string[])["first", "next"])
        {
            // The remote settings are read as the handshake's answer arrives, before it is declared complete.
            var output = AppProcess.RunHeadlessOnlineUntil(_folder, "Initialization completed!", "--debug-log");

            Assert.False(output.Contains("does not exist", StringComparison.Ordinal), $"The {start} start missed remote settings:\n{output}");
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
