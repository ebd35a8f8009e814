using Dodgeball.Tests.Imaging;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Window;
using Engine.Scene;
using Game.Autoplay;
using Game.Scripts.Behaviours;
using Game.Tests.Autoplay;

namespace Game.Tests.Window;

/// <summary>
/// The scripted player wins the first level in a real window, and each phase of the level is drawn,
/// read back and checked: the run, the opponents' throws, the dodge with its markers and lines, the
/// balls flying past the cleared pose, the throw, the ball's flight, a knocked-over opponent and the result. Copies go to BOT_SHOTS (when set) for a person to look at.
/// </summary>
public sealed class BotScreenshotTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly string _shots = Directory.CreateTempSubdirectory("bot-shots-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    [DisplayFact]
    public void The_scripted_player_wins_the_first_level_on_screen_and_every_phase_shows()
    {
        using var display = WindowTestDisplay.Open(Width, Height);
        using var world = new AutoplayWorld(build: false);
        using var frontend = new WindowFrontend(world.Host.World, new WindowSettings { Width = Width, Height = Height, Antialiasing = false });
        world.Build();
        var player = new AutoPlayer(world.Host.World, AutoplayGoal.Win, [1]);
        var shots = new Dictionary<string, PngImage>();
        var since = new Dictionary<string, int>();
        for (var frame = 0; frame < 60 * 60 && !player.Done; frame++)
        {
            var phase = player.Phase switch
            {
                "run" when ThrowsInFlight() => "throws",
                "dodge" when BallsFlyingPast() => "past",
                "flight" when OpponentDown() => "down",
                var other => other,
            };
            since[phase] = since.GetValueOrDefault(phase) + 1;
            // A few frames into each phase, once what it shows has come in.
            if (!shots.ContainsKey(phase) && since[phase] == Settle(phase)) shots[phase] = Shoot(frontend, world, phase);
            else world.Advance();
        }
        player.Detach();

        Assert.True(Assert.Single(player.Results).Won, player.Results[0].ToString());
        foreach (var phase in (string[])["run", "throws", "dodge", "past", "throw", "flight", "down", "over"])
        {
            Assert.True(shots.TryGetValue(phase, out var shot), $"No picture of the {phase} phase.");
            ShotChecks.AssertMoreThanBlank(phase, shot);
        }
        // The dodge shows its blocked lines in crimson, and the result its green victory header.
        Assert.True(Count(shots["dodge"], IsCrimson) > 50, "No blocked aim line on the dodge screen.");
        Assert.True(Count(shots["over"], IsGreen) > 500, "No victory on the result screen.");
    }

    private static int Settle(string phase) => phase switch
    {
        "run" => 40,
        "throws" => 12,
        "dodge" => 2,
        "past" => 3,
        "throw" => 20,
        "flight" => 20,
        "down" => 50,
        _ => 150,
    };

    private static bool BallsFlyingPast() => Scripts.Controllers.EnemyController.Instance is { AllLinesClear: true, Stopped: false };

    private static bool OpponentDown() => EngineObject.FindObjectsOfType<EnemyBehaviour>().Exists(e => e.Shooted);

    private static bool ThrowsInFlight() => EngineObject.FindObjectsOfType<EnemyBallBehaviour>().Exists(b => b.Thrown);

    private PngImage Shoot(WindowFrontend frontend, AutoplayWorld world, string name)
    {
        var file = Path.Combine(_shots, name + ".png");
        frontend.Renderer.RequestScreenshot(file);
        world.Advance();
        Assert.True(File.Exists(file), "No screenshot of " + name);
        ShotCopies.Keep("BOT_SHOTS", file);
        return PngImage.Read(file);
    }

    private static int Count(PngImage shot, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y += 2)
            for (var x = 0; x < shot.Width; x += 2)
                if (test(shot[x, y])) n++;
        return n;
    }

    private static bool IsCrimson(Color c) => c.R > 0.55f && c.G < 0.2f && c.B < 0.3f;

    private static bool IsGreen(Color c) => c.G > c.R + 0.2f && c.G > c.B + 0.1f;
}
