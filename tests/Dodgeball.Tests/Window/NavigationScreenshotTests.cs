using Dodgeball.Demos;
using Dodgeball.Tests.Imaging;
using Engine;

namespace Dodgeball.Tests.Window;

/// <summary>The navigation scene drawn for real in a window at 1280×720, read back from the app's screenshot.</summary>
public sealed class NavigationScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 10;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-navigation-").FullName;

    [DisplayFact]
    public void The_navigation_scene_opens_on_its_panel_with_its_buttons_and_no_dimming()
    {
        var file = Path.Combine(_folder, "navigation.png");
        using var display = TestDisplay.Open(Width, Height);

        var run = AppProcess.Run(display.Name, "--scene", NavigationDemo.SceneName, "--frames", $"{Frames}", "--screenshot-after", $"{Frames}", file,
            "--width", $"{Width}", "--height", $"{Height}");

        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        var shot = PngImage.Read(file);
        // A corner of the full-screen panel, and the left end of the upper button (its caption is centred): the
        // panel shows at its own colour, so the dimming background is hidden.
        AssertColor(NavigationDemo.PanelColor, shot, 30, Height - 30, "the panel's lower left corner", 0.03f);
        // The window's pointer may rest on the button, which then wears its slightly darker highlight.
        AssertColor(NavigationDemo.ButtonColor, shot, Width / 2 - 140, Height / 2 - 20, "the show-popup button", 0.08f);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The pixel at (x, y), rows counted from the top, is the expected flat colour.</summary>
    private static void AssertColor(Color expected, PngImage shot, int x, int y, string what, float tolerance)
    {
        var actual = shot[x, y];
        var distance = new Vec3(actual.R - expected.R, actual.G - expected.G, actual.B - expected.B).Length();
        Assert.True(distance < tolerance, $"Expected {what} at ({x}, {y}) to be {expected}, but it was {actual}.");
    }
}
