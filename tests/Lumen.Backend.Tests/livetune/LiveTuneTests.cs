/*
 * Feeds LumGmLiveTune with frame rates made by the host's frame time and records the levels,
 * resolutions and completions it announces. A level can come from the handshake, from Prefs or
 * from a measurement after start, and the tests cover each source. Further tuning goes in pairs:
 * Snapshot measures, then ApplyResult judges against the snapshot before it, so a first
 * ApplyResult has nothing to compare with. The scripted backend supplies the handshake and
 * collects performance reports.
 */
using Engine.Device;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Livetune;

public sealed class LiveTuneTests : ClientWorld
{
    private readonly ScriptedBackend _backend = new();
    private readonly List<int> _applied = [];
    private readonly List<string> _resolutions = [];
    private readonly List<(int Level, int Fps, LiveTuneSource Source)> _completed = [];

    public LiveTuneTests()
    {
        _backend.Default(LumGmLiveTune.PerformancePath, Replies.Ok());
        // Subscribed before a controller exists, so that a resolution set during startup is
        // recorded too.
        LumGmControllerBase.ResolutionChanged += (w, h) => _resolutions.Add($"{w}x{h}");
    }

    private static LumGmLiveTune LiveTune => LumGm.LiveTune!;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _backend.Dispose();
    }

    /// <summary>Starts online with live tune on; <paramref name="serverLevel"/> is the handshake's "qualitySetting" when given.</summary>
    private void StartOnline(object? serverLevel = null)
    {
        // Left empty, the handshake carries no level and the client has to measure for itself.
        var extra = new Dictionary<string, object?>();
        if (serverLevel is not null)
        {
            extra[LumGmLiveTune.QualitySettingKey] = serverLevel;
        }

        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(gameSettings: Replies.GameSettings(liveTune: true), extra: extra));
        CreateController(_backend.BaseUrl);
        // LiveTune exists only once the controller is created, and the first frame may already
        // lead to a level, so the handlers are attached between the two.
        LiveTune.QualitySettingsApplied += _applied.Add;
        LiveTune.TuningCompleted += (level, fps, source) => _completed.Add((level, fps, source));
        Host.Advance(1);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
    }

    /// <summary>Frames at <paramref name="fps"/> for <paramref name="seconds"/> of real time.</summary>
    private void RunAt(float fps, float seconds)
    {
        // The frame time stays in force for later advances until another call changes it.
        Host.FrameTime = 1f / fps;
        Host.AdvanceSeconds(seconds);
    }

    /// <summary>
    /// Runs long enough for the snapshot to finish, but leaves it unevaluated; a test must call
    /// ApplyResult before taking the next one.
    /// </summary>
    private void Snapshot(float fps)
    {
        LiveTune.TakeSnapshot(1);
        RunAt(fps, 1.3f);
    }

    /// <summary>
    /// The expected levels fit 1 + 9 * fps / 60, held to at most 10: 20 fps gives 4, 30 fps gives
    /// 5.5 and so 6, and 90 fps would give 14.5 and stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(20f, 4)]
    [InlineData(30f, 6)]
    [InlineData(40f, 7)]
    [InlineData(45f, 8)]
    [InlineData(60f, 10)]
    [InlineData(90f, 10)]
    public void The_level_for_a_frame_rate_rounds_half_to_even(float fps, int level) =>
        Assert.Equal(level, LumGmLiveTune.CalculateQualitySetting(fps, 60));

    /// <summary>
    /// 1 + 9 * 40 / 60 = 7. The quick result is applied but neither stored nor treated as
    /// completed, so later snapshots can still correct it.
    /// </summary>
    [Fact]
    public void A_device_at_forty_fps_without_a_backend_level_is_quick_tuned_to_seven()
    {
        StartOnline();
        RunAt(40, 2.5f);

        Assert.Equal([7], _applied);
        Assert.Equal(["900x1600"], _resolutions);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.False(Prefs.HasKey(LumGmLiveTune.QualitySettingKey));
        Assert.False(LiveTune.IsTuningCompleted);
        Assert.Contains(Log.Lines, l => l.Text.Contains("QuickTune is finished. Average FPS: 40", StringComparison.Ordinal) && l.Text.EndsWith(", QualitySetting: 7", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_fast_enough_keeps_full_quality_and_its_resolution()
    {
        StartOnline();
        RunAt(50, 2.5f);

        Assert.Empty(_applied);
        Assert.Empty(_resolutions);
        Assert.Contains(Log.Lines, l => l.Text.EndsWith(", No need to QuickTune!", StringComparison.Ordinal));
    }

    /// <summary>
    /// A level found in Prefs is applied at start and closes tuning: the later snapshot is refused
    /// and no performance report reaches the backend.
    /// </summary>
    [Fact]
    public void A_stored_level_is_final_and_refuses_further_snapshots()
    {
        Prefs.SetInt(LumGmLiveTune.QualitySettingKey, 4);
        StartOnline();
        Host.Advance(3);

        LiveTune.TakeSnapshot(1);
        RunAt(30, 2);

        Assert.Equal([4], _applied);
        Assert.Equal(["720x1280"], _resolutions);
        Assert.True(LiveTune.IsTuningCompleted);
        Assert.True(Logged("Tuning is already completed"));
        Assert.Empty(_backend.ReceivedOn(LumGmLiveTune.PerformancePath));
    }

    /// <summary>
    /// A text and a fraction both fail as a level; the client then behaves as if none had come and
    /// measures 40 fps, which gives 7.
    /// </summary>
    [Theory]
    [InlineData("high")]
    [InlineData(2.5)]
    public void A_malformed_backend_level_is_reported_and_measured_instead(object level)
    {
        StartOnline(level);
        RunAt(40, 2.5f);

        Assert.Contains("[LumGmLiveTune] : Server returned MALFORMED QualitySetting", Errors);
        Assert.Equal([7], _applied);
    }

    /// <summary>
    /// The switch on the device outranks the backend: level 3 from the handshake is not applied,
    /// and the slow frames do not start a measurement either.
    /// </summary>
    [Fact]
    public void With_the_device_switch_off_nothing_is_tuned()
    {
        Prefs.SetInt(LumGmLiveTune.LiveTuneEnabledKey, 0);
        StartOnline(3L);
        RunAt(40, 2.5f);

        Assert.Empty(_applied);
        Assert.False(LiveTune.IsLiveTuneEnabled);
    }

    /// <summary>
    /// Level 7 is measured at 40 fps, then at 59, which leads to level 8. There 30 fps points back
    /// to 7, a level already tried, and that ends the search. The completion event, the stored
    /// level, the target frame rate and the report must then all agree on level 7 and 40 fps.
    /// </summary>
    [Fact]
    public void Returning_to_a_level_tried_before_settles_on_the_best_one_measured_and_reports_it()
    {
        StartOnline(7L);
        Host.Advance(3);
        Assert.Equal([7], _applied);

        Snapshot(40);
        LiveTune.ApplyResult();
        Assert.True(Logged("Config applied but previous snapshot is NOT available. Wait for next capture."));

        Snapshot(59);
        LiveTune.ApplyResult();
        Assert.Equal([7, 8], _applied);

        Snapshot(30);
        LiveTune.ApplyResult();
        SendAll();

        Assert.Equal([7, 8, 7], _applied);
        Assert.True(Logged("We are in a loop, choose best sample and continue"));
        Assert.Equal([(7, 40, LiveTuneSource.Remote)], _completed);
        Assert.Equal(7, Prefs.GetInt(LumGmLiveTune.QualitySettingKey));
        Assert.Equal(40, Application.TargetFrameRate);
        var report = Assert.Single(_backend.ReceivedOn(LumGmLiveTune.PerformancePath));
        // Names are compared in order, so this fixes the sequence of the form fields as well as
        // their presence.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.Names);
        Assert.Equal(["7", "40", "40"], [report["qualitySetting"], report["initialFps"], report["finalFps"]]);
        Assert.True(Logged("Performance report is sent!"));
    }

    /// <summary>
    /// The first ApplyResult has no earlier snapshot, so the second one is where the fall from 50
    /// to 30 fps is judged; it moves level 7 to 8.
    /// </summary>
    [Fact]
    public void Getting_much_worse_after_the_backend_level_moves_to_the_middle_rounded_to_even()
    {
        StartOnline(7L);
        Host.Advance(3);
        Snapshot(50);
        LiveTune.ApplyResult();

        Snapshot(30);
        LiveTune.ApplyResult();

        Assert.Equal([7, 8], _applied);
        Assert.True(Logged("Gone too bad, try lower value"));
    }

    /// <summary>
    /// A step from 17 to 18 fps counts as no change, so tuning ends at level 7 with the target
    /// frame rate lowered to the measured 18.
    /// </summary>
    [Fact]
    public void A_weak_device_lowers_the_target_before_judging()
    {
        StartOnline(7L);
        Host.Advance(3);
        Snapshot(17);
        LiveTune.ApplyResult();

        Snapshot(18);
        LiveTune.ApplyResult();
        SendAll();

        Assert.True(Logged("Nothing changed on last try, stay! targetFrameRate:18"));
        Assert.Equal([(7, 18, LiveTuneSource.Remote)], _completed);
        Assert.Equal(18, Application.TargetFrameRate);
    }

    /// <summary>
    /// The first ApplyResult comes before any snapshot; the last TakeSnapshot comes while one is
    /// still unevaluated. Both are refused with a message instead of overwriting a result.
    /// </summary>
    [Fact]
    public void Snapshots_wait_for_their_evaluation_and_evaluation_needs_a_snapshot()
    {
        StartOnline(7L);
        Host.Advance(3);
        LiveTune.ApplyResult();
        Snapshot(40);

        LiveTune.TakeSnapshot(1);

        Assert.True(Logged("No Snapshot to Apply"));
        Assert.True(Logged("There is unapplied results. Snapshot will NOT be taken"));
    }

    [Fact]
    public void A_report_before_the_handshake_is_refused()
    {
        // Constructing LumGm directly makes LiveTune available without a controller or a
        // handshake.
        _ = new LumGm(new LumGmGameSettings());

        LumGm.LiveTune!.ReportPerformance(5, 30, 40);
        Host.Advance(2);

        Assert.Contains("[LumGmLiveTune] : LumGm is NOT Initialized yet!", Errors);
    }
}
