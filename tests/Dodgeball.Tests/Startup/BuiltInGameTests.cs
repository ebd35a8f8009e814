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
            var run = AppProcess.RunHeadlessOnline(_folder, "--frames", "600", "--debug-log");

            Assert.True(run.ExitCode == 0, $"The {start} start failed ({run.ExitCode}):\n{run.Output}");
            Assert.Contains("Initialization completed!", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("does not exist", run.Output, StringComparison.Ordinal);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
