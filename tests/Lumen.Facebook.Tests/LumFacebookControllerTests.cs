/*
 * Runs the Facebook controller against a simulated SDK and checks the exact sequence of SDK calls,
 * the log and the stored first-open flag. Each test gets its own temporary folder for the
 * preferences store, and a manual host supplies the world and its clock. The controller,
 * simulation and store are static, so Open and Close reset them around every run. Restart repeats
 * that pair over the same folder, which imitates a second launch of the game. The last tests cover
 * the recorder itself and the file it writes.
 */
using System.Text.Json;
using Engine.Frame;
using Engine.Storage;
using Lumen.Core.Tests;
using LumenFacebook;
using LumenGM;
using Sdk.Facebook;

namespace Lumen.Facebook.Tests;

public sealed class LumFacebookControllerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lumen-facebook-tests-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so the recorder is already listening
    /// when Open creates the world.
    /// </summary>
    private readonly LogRecorder _log = new();
    private ManualHost _host;

    public LumFacebookControllerTests()
    {
        _host = Open();
    }

    /// <summary>The calls after Init, as "name argument" texts.</summary>
    private static List<string> Calls => [.. FacebookRecorder.Calls.Select(Describe)];

    public void Dispose()
    {
        Close();
        // Moves the static preferences off the folder before it is deleted, so that whatever runs
        // next does not start on a store whose files are gone.
        Prefs.OpenInMemory();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Flattens a recorded call into one comparable string, adding only the argument the tests care
    /// about. An event named "custom" becomes "LogAppEvent custom", and a boolean prints as "True"
    /// or "False". Names not listed keep the bare call name.
    /// </summary>
    private static string Describe(FacebookCall call) => call.Name switch
    {
        "LogAppEvent" => "LogAppEvent " + call.Arguments["eventName"],
        "SetAdvertiserTrackingEnabled" => "SetAdvertiserTrackingEnabled " + call.Arguments["enabled"],
        "Init" => "Init " + call.Arguments["succeeded"],
        _ => call.Name,
    };

    private ManualHost Open()
    {
        // The reset comes before the store is opened and the world is created, so neither meets
        // state left by an earlier run.
        Reset();
        Prefs.Open(_folder);
        return new ManualHost();
    }

    private void Close()
    {
        // The world goes first, while the store is still open, so anything that runs as it is torn
        // down can still reach the preferences.
        _host.Dispose();
        Prefs.Close();
        Reset();
    }

    /// <summary>A new run of the game over the same store.</summary>
    private void Restart()
    {
        // The folder is left alone here, so values written in the first run are read back in the
        // second. Only the world and the static state are new.
        Close();
        _host = Open();
    }

    private static void Reset()
    {
        LumFacebookController.ResetForTests();
        FacebookSimulation.ResetForTests();
        LumGmIDFAController.ResetForTests();
    }

    [Fact]
    public void A_later_start_activates_with_tracking_enabled_and_does_not_report_the_first_open_again()
    {
        LumFacebookController.Initialize();
        // The default of -1 tells a stored 0 apart from a missing key, so this proves that the
        // first start wrote the flag.
        Assert.Equal(0, Prefs.GetInt("gmFbIsFirstTime", -1));
        Restart();

        LumFacebookController.Initialize();

        // Only the second run's calls are listed, because Restart also empties the recorder.
        // FB_FirstOpen is absent since the stored flag is 0 by now.
        Assert.Equal(["Init True", "SetAdvertiserTrackingEnabled True", "ActivateApp"], Calls);
    }

    [Fact]
    public void On_the_very_first_start_the_open_event_follows_activation()
    {
        LumFacebookController.Initialize();

        Assert.Equal(["Init True", "SetAdvertiserTrackingEnabled True", "ActivateApp", "LogAppEvent FB_FirstOpen"], Calls);
        Assert.Contains(_log.Lines, l => l.Text == "[DEBUG] [LumFacebookController] [Report]: FB_FirstOpen logged");
        Assert.Contains(_log.Lines, l => l.Text == "[LumFacebookController] : Facebook activated");
    }

    [Fact]
    public void Events_reported_before_activation_wait_and_go_out_in_order()
    {
        // Marks the first open as already reported, which keeps FB_FirstOpen out of the sequence
        // expected below.
        Prefs.SetInt("gmFbIsFirstTime", 0);
        var activations = 0;
        LumFacebookController.Activated += () => activations++;
        LumFacebookController.ReportFirstLevelCompleted();
        LumFacebookController.Report("custom", 2.5f, new Dictionary<string, object> { ["level"] = 3 });
        Assert.Empty(Calls);

        LumFacebookController.Initialize();
        LumFacebookController.Report("after", null, null);

        Assert.Equal(["Init True", "SetAdvertiserTrackingEnabled True", "ActivateApp", "LogAppEvent FB_FirstLevelCompleted", "LogAppEvent custom", "LogAppEvent after"], Calls);
        // Index 4 is the "custom" event: Init is 0, tracking 1, ActivateApp 2 and
        // FB_FirstLevelCompleted 3. This shows that the value survived the wait and not just the
        // name.
        Assert.Equal(2.5f, FacebookRecorder.Calls[4].Arguments["valueToSum"]);
        Assert.Equal(1, activations);
    }

    [Fact]
    public void A_failed_initialisation_is_reported_and_nothing_is_ever_sent()
    {
        // Has to be set before Initialize, which reads the outcome of Init.
        FacebookSimulation.FailInitialization = true;

        LumFacebookController.Initialize();
        LumFacebookController.ReportFirstLevelCompleted();
        // Sixty frames give a delayed send or a retry time to show up before the calls are
        // compared.
        _host.Advance(60);

        Assert.Equal(["Init False"], Calls);
        Assert.Contains("[LumFacebookController] : Failed to Initialize the Facebook SDK", _log.Errors);
        Assert.Contains(_log.Lines, l => l.Text == "[DEBUG] [LumFacebookController] : Facebook initialize result: False");
    }

    [Fact]
    public void While_the_sdk_hides_the_game_its_time_stands_still()
    {
        LumFacebookController.Initialize();

        FacebookSimulation.HideGame();
        _host.Advance(30);
        // Sampled after thirty hidden frames and compared after thirty more, so any movement of
        // the game clock while hidden would show.
        var frozenAt = _host.World.Time.Elapsed;
        _host.Advance(30);
        Assert.Equal(0f, _host.World.Time.TimeScale);
        Assert.Equal(frozenAt, _host.World.Time.Elapsed);

        FacebookSimulation.ShowGame();
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    [Fact]
    public void The_start_up_hook_runs_once_after_the_first_scene_has_loaded()
    {
        _host.World.RegisterScene("Game", _ => { });
        LumFacebookController.InitializeAfterFirstSceneLoad(_host.World);
        // Registering the hook must not start the SDK by itself; only a scene load may do so.
        Assert.Empty(Calls);

        _host.World.LoadScene("Game");
        // The second load would add another Init if the hook stayed attached after its first run.
        _host.World.LoadScene("Game");

        Assert.Single(Calls, c => c.StartsWith("Init", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_started_elsewhere_is_only_activated()
    {
        // The single "Init True" expected below comes from this direct call, so a second one from
        // the controller would fail the comparison.
        FB.Init();
        Prefs.SetInt("gmFbIsFirstTime", 0);

        LumFacebookController.Initialize();

        Assert.Equal(["Init True", "SetAdvertiserTrackingEnabled True", "ActivateApp"], Calls);
        Assert.Contains(_log.Lines, l => l.Text == "[DEBUG] [LumFacebookController] [Initialize]: Facebook SDK is already INITIALIZED!");
    }

    [Fact]
    public void The_calls_are_kept_as_json_lines_in_the_data_folder()
    {
        FacebookRecorder.RecordTo(_folder);

        LumFacebookController.Initialize();

        var lines = File.ReadAllLines(Path.Combine(_folder, FacebookRecorder.FileName));
        // The four lines are Init, the tracking switch, ActivateApp and FB_FirstOpen. The last one
        // is there because the new folder holds no first-open flag.
        Assert.Equal(4, lines.Length);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal("LogAppEvent", last.RootElement.GetProperty("call").GetString());
        Assert.Equal("FB_FirstOpen", last.RootElement.GetProperty("eventName").GetString());
        // GetProperty throws when a property is missing, so this also requires an absent value to
        // be written as an explicit null.
        Assert.Equal(JsonValueKind.Null, last.RootElement.GetProperty("valueToSum").ValueKind);
    }

    [Fact]
    public void An_event_whose_parameters_json_cannot_hold_is_kept_in_memory_and_the_file_goes_on()
    {
        FacebookRecorder.RecordTo(_folder);
        var cycle = new Dictionary<string, object>();
        // A dictionary that contains itself has no finite JSON form, so writing this event to the
        // file must fail while the in-memory record still succeeds.
        cycle["self"] = cycle;

        FB.LogAppEvent("Odd", null, cycle);
        FB.LogAppEvent("Plain");

        Assert.Equal(["LogAppEvent Odd", "LogAppEvent Plain"], Calls);
        // Exactly one line means that the failed event left no partial text behind and did not
        // stop later writes.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_folder, FacebookRecorder.FileName)));
        Assert.Contains("Plain", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_record_file_is_set_aside_once_it_is_full_so_it_never_grows_without_bound()
    {
        FacebookRecorder.RecordTo(_folder);
        // Small enough that 200 events overflow the file many times, so repeated replacement of
        // the set-aside file is covered too.
        FacebookRecorder.MaxFileBytes = 1000;

        for (var i = 0; i < 200; i++) FB.LogAppEvent("Event" + i);

        var file = Path.Combine(_folder, FacebookRecorder.FileName);
        // Adds one to each line for its line break, as ReadAllLines strips it. The texts are plain
        // ASCII, so characters and bytes count the same.
        var longestLine = File.ReadAllLines(file + ".1").Max(l => l.Length + 1);
        Assert.InRange(new FileInfo(file).Length, 1, 1000 + longestLine);
        // The set-aside file must have reached the limit and may pass it by no more than the one
        // line that crossed it. With a longest line of 100 bytes, for example, the range is 1000
        // to 1100.
        Assert.InRange(new FileInfo(file + ".1").Length, 1000, 1000 + longestLine);
        Assert.Contains("Event199", File.ReadAllLines(file)[^1], StringComparison.Ordinal);
        // Just one older file is kept: each new overflow replaces ".1" and does not shift it on to
        // ".2".
        Assert.False(File.Exists(file + ".2"));
    }
}
