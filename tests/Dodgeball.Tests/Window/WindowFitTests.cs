/*
 * Asks the app for a 20000 x 10000 window and checks the printed note and the size of the
 * screenshot it leaves in a temporary folder.
 */
using Dodgeball.Tests.Imaging;

namespace Dodgeball.Tests.Window;

public sealed class WindowFitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-fit-").FullName;

    [DisplayFact]
    public void A_window_larger_than_the_screen_opens_fitted_to_it_with_a_note()
    {
        var file = Path.Combine(_folder, "fit.png");
        using var display = TestDisplay.Open(1280, 720);

        var run = AppProcess.Run(display.Name, "--frames", "3", "--screenshot-after", "3", file, "--width", "20000", "--height", "10000");

        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        Assert.Contains("20000 x 10000 does not fit", run.Output, StringComparison.Ordinal);
        var shot = PngImage.Read(file);
        // The session's own screen may be used, so its size is unknown: the 2:1 shape is checked
        // instead, with 2 pixels for rounding. 1280 x 640 passes.
        Assert.True(shot.Width < 20000 && Math.Abs(shot.Width - 2 * shot.Height) <= 2, $"The window was {shot.Width} x {shot.Height}.");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
