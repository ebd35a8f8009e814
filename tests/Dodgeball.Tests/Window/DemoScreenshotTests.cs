/*
 * Runs the app on a test display, reads its screenshot and checks chosen pixels of the demo scene.
 * DemoLayout supplies the places to look at, TakeScreenshot the picture, and ImagePoint turns
 * screen points into picture pixels. Lit surfaces are compared by hue through AssertHue, the flat
 * colours of the interface by distance through AssertClose, and the title by counting pixels. The
 * layout and the app must use the same width and height for the places to fit.
 */
using Dodgeball.Demos;
using Dodgeball.Tests.Imaging;
using Engine;
using Engine.UI;
using Game.Content.Demos;

namespace Dodgeball.Tests.Window;

/// <summary>The demo scene drawn for real in a window at 1280×720, read back from the app's screenshot.</summary>
public sealed class DemoScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // On fixed frame times the shot shows the same moment however slowly the frames come: two seconds
    // in, before the demo's camera first leaves the overview.
    private const int Frames = 120;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-window-").FullName;

    [DisplayFact]
    public void The_demo_frame_shows_the_court_the_panel_and_its_title()
    {
        // Guards the choice of Frames: if the demo's timing changes, this fails with a clear
        // reason instead of a puzzling colour mismatch.
        Assert.True(Frames * AppOptions.FixedFrameSeconds < CameraCycle.OverviewSeconds, "The shot would catch the camera leaving the overview.");
        var layout = DemoLayout.At(Width, Height);

        var shot = TakeScreenshot();

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var (courtX, courtY) = layout.Court;
        AssertHue(DemoScene.CourtColor, Average(shot, courtX, courtY), $"the court at ({courtX}, {courtY})");

        // The panel's lower right corner holds neither text nor button.
        var panel = layout.Panel;
        // Screen Y grows upwards, so Max.X with Min.Y is the lower right corner; the point lies 30
        // pixels inside both edges.
        var (panelX, panelY) = ImagePoint(new Vec2(panel.Max.X - 30f, panel.Min.Y + 30f));
        AssertClose(DemoPanel.PanelColor, Average(shot, panelX, panelY), $"the panel at ({panelX}, {panelY})");

        var (ink, ground, total) = CountInTitle(shot, layout.Title);
        // The limits are shares of the title's rectangle: more than a twentieth in the text colour
        // and, below, more than a third in the panel's colour. The second keeps a solid block of
        // ink from passing as text.
        Assert.True(ink > total / 20, $"Only {ink} of the title's {total} pixels are in its text colour: no text was drawn.");
        Assert.True(ground > total / 3, $"Only {ground} of the title's {total} pixels show the panel between the letters.");
    }

    [DisplayFact]
    public void At_half_render_scale_the_court_is_drawn_small_and_stretched_over_the_window_while_the_panel_stays_sharp()
    {
        var layout = DemoLayout.At(Width, Height);

        var shot = TakeScreenshot("--render-scale", "0.5");

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The layout is worked out at full window size and still fits, because the smaller 3D
        // picture is stretched back over the whole window.
        var (courtX, courtY) = layout.Court;
        AssertHue(DemoScene.CourtColor, Average(shot, courtX, courtY), $"the court at ({courtX}, {courtY})");
        var panel = layout.Panel;
        var (panelX, panelY) = ImagePoint(new Vec2(panel.Max.X - 30f, panel.Min.Y + 30f));
        AssertClose(DemoPanel.PanelColor, Average(shot, panelX, panelY), $"the panel at ({panelX}, {panelY})");
        // Text that was scaled up would blend into the panel at its edges and leave fewer pixels
        // near the exact text colour.
        var (ink, _, total) = CountInTitle(shot, layout.Title);
        Assert.True(ink > total / 20, $"Only {ink} of the title's {total} pixels are in its text colour: the text was not drawn sharp.");
    }

    [DisplayFact]
    public void The_half_run_countdown_shows_the_right_half_of_its_picture_upright_and_clear_around_the_disc()
    {
        var seconds = Frames * AppOptions.FixedFrameSeconds;
        // The remainder is the time into the current countdown and must lie within 0.1 s of its
        // middle. At two seconds, a countdown of 4 s would pass, as 2 % 4 is 2, while one of 3 s
        // would fail, as 2 is not near 1.5.
        Assert.True(Math.Abs(seconds % DemoPanel.CountdownSeconds - DemoPanel.CountdownSeconds / 2f) < 0.1f, "The shot must catch the countdown half run.");
        var centre = DemoLayout.At(Width, Height).Countdown.Center;

        var shot = TakeScreenshot();

        // Emptying clockwise from the top, half run leaves the right half; the picture's top rows are drawn at the top.
        AssertNear(DemoPanel.CountdownUpper, shot, centre + new Vec2(10f, 10f), "the countdown's upper right");
        // Offsets are in screen coordinates, where a negative Y lies below the centre.
        AssertNear(DemoPanel.CountdownLower, shot, centre + new Vec2(10f, -10f), "the countdown's lower right");
        AssertNear(DemoPanel.PanelColor, shot, centre + new Vec2(-12f, 0f), "the countdown's emptied left half");
        // This point is about 28 pixels from the centre, twice as far as the (10, 10) point inside
        // the disc.
        AssertNear(DemoPanel.PanelColor, shot, centre + new Vec2(20f, 20f), "the clear corner outside the countdown's disc");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PngImage TakeScreenshot(params string[] extra)
    {
        var file = Path.Combine(_folder, "demo.png");
        using var display = TestDisplay.Open(Width, Height);
        // The shot is taken at the run's last frame, and the extra arguments follow the common
        // ones.
        var run = AppProcess.Run(display.Name, ["--scene", DemoScene.Name, "--frames", $"{Frames}", "--screenshot-after", $"{Frames}", file, "--fixed-time", "--width", $"{Width}", "--height", $"{Height}", .. extra]);
        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        Assert.True(File.Exists(file), $"No screenshot was written:\n{run.Output}");
        return PngImage.Read(file);
    }

    /// <summary>A screen point (from the bottom-left) as a pixel of the picture (rows from the top).</summary>
    private static (int X, int Y) ImagePoint(Vec2 screen) => ((int)screen.X, Height - 1 - (int)screen.Y);

    /// <summary>
    /// Walks the title's rectangle in screen coordinates, leaving out its upper bounds, and flips
    /// each point to a picture pixel. Blended pixels at the letters' edges may match neither
    /// colour, so ink and ground need not add up to total.
    /// </summary>
    private static (int Ink, int Ground, int Total) CountInTitle(PngImage shot, Rect title)
    {
        int ink = 0, ground = 0, total = 0;
        for (var y = (int)title.Min.Y; y < (int)title.Max.Y; y++)
            for (var x = (int)title.Min.X; x < (int)title.Max.X; x++)
            {
                var (px, py) = ImagePoint(new Vec2(x, y));
                var c = shot[px, py];
                total++;
                if (Distance(c, DemoPanel.TitleColor) < 0.2f) ink++;
                else if (Distance(c, DemoPanel.PanelColor) < 0.1f) ground++;
            }
        return (ink, ground, total);
    }

    /// <summary>
    /// Averages the five by five pixels round the point, which evens out single odd pixels. The
    /// point must lie at least two pixels inside the picture, as the coordinates are not clamped.
    /// </summary>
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

    private static void AssertNear(Color expected, PngImage shot, Vec2 screen, string what)
    {
        var (x, y) = ImagePoint(screen);
        AssertClose(expected, Average(shot, x, y), $"{what} at ({x}, {y})");
    }

    /// <summary>
    /// The tolerance suits flat colours only: one channel off by 5/255 (0.020) passes, one off by
    /// 8/255 (0.031) fails.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, string what) =>
        Assert.True(Distance(expected, actual) < 0.03f, $"Expected {what} to be {expected}, but it was {actual}.");

    /// <summary>
    /// Straight-line distance in RGB; alpha is left out.
    /// </summary>
    private static float Distance(Color a, Color b) => new Vec3(a.R - b.R, a.G - b.G, a.B - b.B).Length();

    /// <summary>
    /// Light scales a surface's colour but keeps its hue: the pixel must point the same way as the
    /// material's colour in RGB space and be neither black nor washed out.
    /// </summary>
    private static void AssertHue(Color expected, Color actual, string what)
    {
        var e = new Vec3(expected.R, expected.G, expected.B);
        var a = new Vec3(actual.R, actual.G, actual.B);
        var similarity = Vec3.Dot(Vec3.Normalize(e), Vec3.Normalize(a));
        // A similarity of 0.98 allows about 11 degrees between the directions. For example, (0.8,
        // 0.4, 0.2) lit to half, (0.4, 0.2, 0.1), has similarity 1 and length 0.46 and passes.
        // Pure white has length 1.73, above the upper limit.
        Assert.True(similarity > 0.98f && a.Length() > 0.3f && a.Length() < 1.6f, $"Expected {what} to look like {expected}, but it was {actual} (similarity {similarity:0.000}).");
    }
}
