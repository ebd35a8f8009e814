using Dodgeball.Tests.Imaging;
using Engine;
using Engine.Frame;
using Engine.Rendering;

namespace Dodgeball.Tests.Window;

/// <summary>The demo scene drawn for real in a window at 1280×720, read back from the app's screenshot.</summary>
public sealed class DemoScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-window-").FullName;

    [DisplayFact]
    public void The_demo_frame_shows_the_court_in_its_colour()
    {
        var shot = TakeScreenshot();

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var (x, y) = ImagePoint(DemoScene.CourtProbe);
        AssertHue(DemoScene.CourtColor, Average(shot, x, y), $"the court at ({x}, {y})");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PngImage TakeScreenshot()
    {
        var file = Path.Combine(_folder, "demo.png");
        using var display = TestDisplay.Open(Width, Height);
        var run = AppProcess.Run(display.Name, "--frames", "120", "--screenshot-after", "120", file, "--width", $"{Width}", "--height", $"{Height}");
        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        Assert.True(File.Exists(file), $"No screenshot was written:\n{run.Output}");
        return PngImage.Read(file);
    }

    /// <summary>Where a world point of the demo lands in the picture (rows from the top).</summary>
    private static (int X, int Y) ImagePoint(Vec3 world)
    {
        Screen.SetSize(Width, Height);
        using var host = new ManualHost();
        DemoScene.Build(host.World);
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return ((int)screen.X, Height - 1 - (int)screen.Y);
    }

    private static Color Average(PngImage image, int x, int y)
    {
        float r = 0f, g = 0f, b = 0f;
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = image[x + dx, y + dy];
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }
        return new Color(r / 25f, g / 25f, b / 25f);
    }

    /// <summary>
    /// Light scales a surface's colour but keeps its hue: the pixel must point the same way as the
    /// material's colour in RGB space and be neither black nor washed out.
    /// </summary>
    private static void AssertHue(Color expected, Color actual, string what)
    {
        var e = new Vec3(expected.R, expected.G, expected.B);
        var a = new Vec3(actual.R, actual.G, actual.B);
        var similarity = Vec3.Dot(Vec3.Normalize(e), Vec3.Normalize(a));
        Assert.True(similarity > 0.98f && a.Length() > 0.3f && a.Length() < 1.6f, $"Expected {what} to look like {expected}, but it was {actual} (similarity {similarity:0.000}).");
    }
}
