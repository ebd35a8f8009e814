using Dodgeball.Tests.Imaging;
using Engine;
using Game.Content.Levels;

namespace Dodgeball.Tests.Window;

/// <summary>Every level of the list drawn for real as the player first sees it, read back from the app's screenshot.</summary>
public sealed class LevelScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 5;

    /// <summary>A pixel of the near half of the court, right of the middle line, where nobody stands before the first touch.</summary>
    private const int CourtX = 840;
    private const int CourtY = 600;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-levels-").FullName;

    [DisplayFact]
    public void Every_level_opens_on_its_court_under_its_sky_with_more_than_a_blank_screen()
    {
        var failures = new List<string>();
        foreach (var file in LevelFileReader.ReadIndex(LevelCatalog.IndexFile, File.ReadAllText(Path.Combine(LevelCatalog.Folder, LevelCatalog.IndexFile)), [])!)
        {
            var level = LevelCatalog.Read(Path.Combine(LevelCatalog.Folder, file), [])!;
            var shot = TakeScreenshot(file);

            var colours = Enumerable.Range(0, Width * Height / 97).Select(i => shot[i * 97 % Width, i * 97 / Width]).Select(Bucket).Distinct().Count();
            if (colours < 24) failures.Add($"{file}: only {colours} colours: next to blank");
            if (!SameHue(level.Court.FloorColor, Average(shot, CourtX, CourtY)))
                failures.Add($"{file}: the court at ({CourtX}, {CourtY}) is {Average(shot, CourtX, CourtY)}, not like {level.Court.FloorColor}");
            if (!SameHue(level.Court.SkyZenith!.Value, Average(shot, Width / 2, 3)) && !SameHue(level.Court.SkyHorizon!.Value, Average(shot, Width / 2, 3)))
                failures.Add($"{file}: the top of the picture is {Average(shot, Width / 2, 3)}, not the level's sky");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each run gets a display of its own. Fourteen windows in a row on a shared machine now and then
    /// meet a virtual screen that is not yet taking windows; such a run is tried again on a fresh one.
    /// </summary>
    private PngImage TakeScreenshot(string file)
    {
        var shot = Path.Combine(_folder, Path.ChangeExtension(file, ".png"));
        AppProcess.Result run;
        var attempt = 0;
        do
        {
            using var display = TestDisplay.Open(Width, Height);
            run = AppProcess.Run(display.Name, "--scene", LevelPreview.SceneName, "--level-file", Path.Combine(LevelCatalog.Folder, file),
                "--frames", $"{Frames}", "--screenshot-after", $"{Frames}", shot, "--fixed-time", "--width", $"{Width}", "--height", $"{Height}");
        }
        while (run.ExitCode != 0 && run.Output.Contains("Failed to open display", StringComparison.Ordinal) && ++attempt < 3);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"The app failed on {file} ({run.ExitCode}):\n{run.Output}");
        return PngImage.Read(shot);
    }

    private static int Bucket(Color c) => ((int)(c.R * 15f) << 8) | ((int)(c.G * 15f) << 4) | (int)(c.B * 15f);

    private static Color Average(PngImage image, int x, int y)
    {
        var sum = Vec3.Zero;
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = image[x + dx, Math.Max(0, y + dy)];
                sum += new Vec3(c.R, c.G, c.B);
            }
        sum /= 25f;
        return new Color(sum.X, sum.Y, sum.Z);
    }

    /// <summary>Light scales a surface's colour but keeps its direction in RGB space.</summary>
    private static bool SameHue(Color expected, Color actual)
    {
        var e = Vec3.Normalize(new Vec3(expected.R, expected.G, expected.B));
        var a = new Vec3(actual.R, actual.G, actual.B);
        return a.Length() > 0.05f && Vec3.Dot(e, Vec3.Normalize(a)) > 0.97f;
    }
}
