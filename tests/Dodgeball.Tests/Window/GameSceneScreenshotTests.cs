using Dodgeball.Tests.Imaging;
using Engine;
using Game.Content.Levels;

namespace Dodgeball.Tests.Window;

/// <summary>The game's opening frame drawn for real in a window at 1280×720, read back from the app's screenshot.</summary>
public sealed class GameSceneScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Two seconds in on fixed frame times: the first level is uncovered and waits for the first touch.
    private const int Frames = 120;

    /// <summary>A pixel of the near half of the first court, right of the middle line, where nobody stands before the first touch.</summary>
    private const int CourtX = 800;
    private const int CourtY = 470;

    /// <summary>The level's name, top left: white letters over the sky.</summary>
    private static readonly (int Left, int Top, int Right, int Bottom) LevelTitle = (36, 38, 240, 84);

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-game-").FullName;

    [DisplayTheory]
    [InlineData("1")]
    [InlineData("0.5")]
    public void The_court_keeps_its_colour_and_the_level_title_stays_sharp_at_any_render_scale(string renderScale)
    {
        var floor = LevelCatalog.Read(Path.Combine(LevelCatalog.Folder, "01-warmup.json"), [])!.Court.FloorColor;

        var shot = TakeScreenshot("--render-scale", renderScale);

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        AssertHue(floor, Average(shot, CourtX, CourtY), $"the court at ({CourtX}, {CourtY})");
        // The canvas is drawn at the window's own size over the scaled 3D view: its letters keep their exact white.
        var (ink, total) = (0, 0);
        for (var y = LevelTitle.Top; y < LevelTitle.Bottom; y++)
            for (var x = LevelTitle.Left; x < LevelTitle.Right; x++, total++)
                if (Distance(shot[x, y], Color.White) < 0.1f) ink++;
        Assert.True(ink > total / 20, $"Only {ink} of the title's {total} pixels are white: the text was not drawn sharp.");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PngImage TakeScreenshot(params string[] extra)
    {
        var file = Path.Combine(_folder, "game.png");
        using var display = TestDisplay.Open(Width, Height);
        var run = AppProcess.Run(display.Name, ["--seed", "1", "--frames", $"{Frames}", "--screenshot-after", $"{Frames}", file, "--fixed-time", "--width", $"{Width}", "--height", $"{Height}", .. extra]);
        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        Assert.True(File.Exists(file), $"No screenshot was written:\n{run.Output}");
        return PngImage.Read(file);
    }

    private static Color Average(PngImage image, int x, int y)
    {
        var sum = Vec3.Zero;
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = image[x + dx, y + dy];
                sum += new Vec3(c.R, c.G, c.B);
            }
        sum /= 25f;
        return new Color(sum.X, sum.Y, sum.Z);
    }

    private static float Distance(Color a, Color b) => new Vec3(a.R - b.R, a.G - b.G, a.B - b.B).Length();

    /// <summary>Light scales a surface's colour but keeps its hue: the pixel points the same way in RGB space and is neither black nor washed out.</summary>
    private static void AssertHue(Color expected, Color actual, string what)
    {
        var e = new Vec3(expected.R, expected.G, expected.B);
        var a = new Vec3(actual.R, actual.G, actual.B);
        var similarity = Vec3.Dot(Vec3.Normalize(e), Vec3.Normalize(a));
        Assert.True(similarity > 0.98f && a.Length() > 0.3f && a.Length() < 1.6f, $"Expected {what} to look like {expected}, but it was {actual} (similarity {similarity:0.000}).");
    }
}
