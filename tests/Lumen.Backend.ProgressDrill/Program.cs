using System.Globalization;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Scene;
using Engine.Storage;
using Lumen.Backend.ProgressDrill;
using LumenGames;
using LumenGM;

// Usage: Lumen.Backend.ProgressDrill FOLDER TRACKER_URL GAME_ID play|drain   (the secret in $DRILL_SECRET)
// play: starts and finishes level steps in a loop, printing "finished KEY" once each step is saved,
// until it is killed. drain: plays nothing, prints "drained" and exits once every kept step is sent.
if (args.Length != 4 || args[3] is not ("play" or "drain"))
{
    Console.Error.WriteLine("usage: Lumen.Backend.ProgressDrill FOLDER TRACKER_URL GAME_ID play|drain");
    return 2;
}

var folder = args[0];
var play = args[3] == "play";
DataFolder.SetOverride(folder);
PlatformLog.StartFile(folder);
Prefs.Open(folder);
Connectivity.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
using var host = new ManualHost(1f / 60f);
var controller = new GameObject("LumGmController", host.World);
controller.SetActive(false);
controller.AddComponent<LumGmController>().Configure(new LumGmSettings(
    args[1], int.Parse(args[2], CultureInfo.InvariantCulture), Environment.GetEnvironmentVariable("DRILL_SECRET") ?? "", new GameSettings()));
controller.SetActive(true);
host.Advance(1);

const int FramesPerStep = 7;
var running = false;
var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
for (var frame = 0; DateTime.UtcNow < deadline; frame++)
{
    host.Advance(1);
    if (LumGm.PlayerProgress is not { } progress)
    {
        continue;
    }

    if (!play)
    {
        if (!Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey) && !Prefs.HasKey(LumGmPlayerProgress.WaitingPlayerProgressKey))
        {
            Console.Out.WriteLine("drained");
            return 0;
        }
    }
    else if (!running && frame % FramesPerStep == 0)
    {
        running = true;
        if (Prefs.GetInt(LumGmPlayerProgress.GameStartKey) != 1)
        {
            DrillLedger.Count("GameStart1");
        }

        progress.StartProgress();
    }
    else if (running && frame % FramesPerStep == FramesPerStep - 1)
    {
        running = false;
        // Every third step is won, so the levels move on and several keys collect counts.
        var level = LumGmPlayerProgress.CurrentLevel;
        var status = Prefs.GetInt(DrillLedger.FinishedKey) % 3 == 2 ? 1 : 0;
        var key = "L" + level.ToString("D3", CultureInfo.InvariantCulture) + status.ToString(CultureInfo.InvariantCulture);
        DrillLedger.Count(key);
        progress.StopProgress(status);
        Console.Out.WriteLine("finished " + key);
    }

    // Game time runs about ten times faster than real time, so retries come quickly.
    Thread.Sleep(1);
}

Console.Error.WriteLine("the drill ran out of time");
return 3;
