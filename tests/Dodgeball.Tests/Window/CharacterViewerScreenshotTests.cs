/*
 * Compares a real screenshot of the character viewer with points worked out from the same scene
 * built headless. WhereTheyStand runs that scene in this process and projects the chests and a
 * floor point to the screen; TakeScreenshot then runs the app on a test display and reads its
 * picture. AssertMostly joins the two by looking at the pixels round each point. Both runs must
 * agree in size, frame count and frame time, or the points would miss the people.
 */
using Dodgeball.Tests.Imaging;
using Engine;
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Characters;
using Game.Content.Scenes;

namespace Dodgeball.Tests.Window;

/// <summary>The character viewer drawn for real at 1280×720: the people are there, in their clothes, on the floor.</summary>
public sealed class CharacterViewerScreenshotTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Used by the headless scene and by the app, so that both show the same moment of the clips.
    /// </summary>
    private const int Frames = 60;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-characters-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_viewer_shows_the_player_and_the_opponent_dressed_on_the_floor()
    {
        var (player, opponent, floor) = WhereTheyStand();
        var shot = TakeScreenshot();

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        AssertMostly(HumanoidLook.Player.Shirt, shot, player, "the player's shirt");
        AssertMostly(HumanoidLook.Opponent.Shirt, shot, opponent, "the opponent's shirt");
        AssertMostly(CharacterViewer.FloorColor, shot, floor, "the floor");
    }

    /// <summary>The screen points of the player's and the opponent's chests and of open floor, from the same scene run headless to the same frame.</summary>
    private static (Vec2 Player, Vec2 Opponent, Vec2 Floor) WhereTheyStand()
    {
        // Projected points are in pixels of this screen size, so it has to equal the size passed
        // to the app.
        Screen.SetSize(Width, Height);
        using var host = new ManualHost(AppOptions.FixedFrameSeconds);
        CharacterViewer.Build(host.World);
        host.Advance(Frames);
        Vec2 ChestOf(string name)
        {
            var tour = host.World.FindObjectsOfType<ClipTour>().Single(t => t.Caption == name);
            var chest = tour.GetComponentsInChildren<Transform>().First(t => t.Name == HumanoidBones.Chest);
            // The offset is in the chest bone's own space, so the point moves and turns with the
            // body: 0.12 along its Y axis and 0.1 along its Z axis.
            return Project(chest.TransformPoint(new Vec3(0f, 0.12f, 0.1f)));
        }
        return (ChestOf("Player"), ChestOf("Opponent"), Project(new Vec3(0f, 0f, -2f)));
    }

    private static Vec2 Project(Vec3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vec2(screen.X, screen.Y);
    }

    private PngImage TakeScreenshot()
    {
        var file = Path.Combine(_folder, "characters.png");
        using var display = TestDisplay.Open(Width, Height);
        var run = AppProcess.Run(display.Name, "--scene", CharacterViewer.SceneName, "--frames", $"{Frames}", "--screenshot-after", $"{Frames}", file, "--fixed-time", "--width", $"{Width}", "--height", $"{Height}");
        // The app's output goes into the message, since the child process's reason for failing is
        // not visible otherwise.
        Assert.True(run.ExitCode == 0, $"The app failed ({run.ExitCode}):\n{run.Output}");
        Assert.True(File.Exists(file), $"No screenshot was written:\n{run.Output}");
        return PngImage.Read(file);
    }

    /// <summary>
    /// Screen rows count from the bottom and picture rows from the top: with a height of 720,
    /// screen row 0 becomes picture row 719 and row 719 becomes 0.
    /// </summary>
    private static (int X, int Y) ImagePoint(Vec2 screen) => ((int)screen.X, Height - 1 - (int)screen.Y);

    /// <summary>
    /// Most pixels of a small square round the point have the colour's hue: light scales a surface's
    /// colour but keeps its direction in RGB space.
    /// </summary>
    private static void AssertMostly(Color expected, PngImage shot, Vec2 screen, string what)
    {
        var (cx, cy) = ImagePoint(screen);
        var e = Vec3.Normalize(new Vec3(expected.R, expected.G, expected.B));
        int matching = 0, total = 0;
        // Nine by nine pixels make 81, and 81 / 2 is 40 in whole numbers, so at least 41 must
        // match.
        for (var y = cy - 4; y <= cy + 4; y++)
            for (var x = cx - 4; x <= cx + 4; x++)
            {
                var c = shot[x, y];
                var a = new Vec3(c.R, c.G, c.B);
                total++;
                // Pixels darker than 0.15 have no dependable hue and count as misses. A dot
                // product of 0.97 allows about 14 degrees between the two colour directions.
                if (a.Length() > 0.15f && Vec3.Dot(e, Vec3.Normalize(a)) > 0.97f) matching++;
            }
        Assert.True(matching > total / 2, $"Only {matching} of {total} pixels round ({cx}, {cy}) look like {what} ({expected}).");
    }
}
