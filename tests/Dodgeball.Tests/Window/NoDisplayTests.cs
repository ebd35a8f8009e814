/*
 * Runs the app with an empty and with an unreachable display name, expecting exit code 1 and a
 * hint at --headless.
 */
namespace Dodgeball.Tests.Window;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("")]
    [InlineData(":9876")]
    public void Without_a_reachable_display_the_app_says_so_and_exits_instead_of_crashing(string display)
    {
        var run = AppProcess.Run(display, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--headless", run.Output, StringComparison.Ordinal);
    }
}
