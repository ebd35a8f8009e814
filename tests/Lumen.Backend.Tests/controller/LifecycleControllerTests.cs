/*
 * Follows the controller through start, pause, focus, quit and the settings that arrive with the
 * handshake. The constructor turns the controller's events into lines in one list, so tests can
 * compare what was announced and in which order. StartOnline scripts a successful handshake and
 * runs frames until the client has taken it in; tests about being offline or not yet started
 * create the controller themselves. Screen, version and connectivity are global state, so they are
 * set before the start.
 */
using System.Globalization;
using Engine.Device;
using Engine.Rendering;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Controller;

public sealed class LifecycleControllerTests : ClientWorld
{
    private readonly ScriptedBackend _backend = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Handlers are attached before a controller exists, so events raised while it starts are
    /// caught as well.
    /// </summary>
    public LifecycleControllerTests()
    {
        LumGmControllerBase.PauseStateChanged += paused => _events.Add("pause " + paused);
        LumGmControllerBase.FocusStateChanged += focused => _events.Add("focus " + focused);
        LumGmControllerBase.ApplicationQuit += () => _events.Add("quit");
        LumGmControllerBase.UpdateRequired += () => _events.Add("update required");
        LumGmControllerBase.ResolutionChanged += (w, h) => _events.Add($"resolution {w}x{h}");
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The version is static and would otherwise carry over into later tests.
        AppInfo.Version = AppInfo.DefaultVersion;
        _backend.Dispose();
    }

    private void StartOnline(string? gameSettings = null, IReadOnlyDictionary<string, object?>? extra = null, string settings = "{}")
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(settings, gameSettings, extra));
        CreateController(_backend.BaseUrl);
        Host.Advance(1);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        // Gives the controller a few frames after the reply to act on the settings before a test
        // looks at the results.
        Host.Advance(4);
    }

    /// <summary>
    /// No frame has run when the first pause and focus arrive, so they raise no event, but the last
    /// active date is saved all the same. After three frames the same calls are announced.
    /// </summary>
    [Fact]
    public void A_pause_before_the_first_physics_step_is_recorded_but_not_announced()
    {
        CreateController(_backend.BaseUrl);

        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationFocus(false);

        Assert.Empty(_events);
        Assert.True(Prefs.HasKey(LumGmConfig.LastActiveAtKey));
        Assert.True(Logged("On first frame. Will not fire Pause event."));
        Assert.True(Logged("On first frame. Will not fire Focus event."));

        Host.Advance(3);
        Host.World.SendApplicationPause(false);
        Host.World.SendApplicationFocus(true);
        Host.World.SendApplicationQuit();
        Assert.Equal(["pause False", "focus True", "quit"], _events);
    }

    /// <summary>
    /// The controller counts as initialized without a handshake, so game code that waits for it is
    /// not stuck offline. Whether an update is needed stays unknown, hence null and not false, and
    /// no update event is raised. The second callback runs at once, with no frame in between.
    /// </summary>
    [Fact]
    public void The_client_is_usable_offline_without_a_version_verdict()
    {
        Connectivity.Simulated = NetworkReachability.NotReachable;
        var controller = CreateController(_backend.BaseUrl);
        var initialized = 0;
        LumGmControllerBase.DoAfterInitialized(() => initialized++);

        Host.Advance(5);

        Assert.Equal(1, initialized);
        Assert.Null(controller.IsUpdateRequired());
        Assert.Contains("[LumGmController] : Lumen GM is not initialized yet!", Errors);
        Assert.DoesNotContain("update required", _events);
        LumGmControllerBase.DoAfterInitialized(() => initialized++);
        Assert.Equal(2, initialized);
    }

    /// <summary>
    /// Versions are compared as numbers and not part by part: 1.2 is greater than 1.12, so an
    /// installed "1.12" must be updated, although reading the parts as 2 and 12 would say the
    /// opposite. An equal version is enough, and a minimum of zero demands nothing.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "1.12", true)]
    [InlineData(1.1f, "1.12", false)]
    [InlineData(1.12f, "1.12", false)]
    [InlineData(0f, "1.0", false)]
    public void The_version_check_compares_as_decimal_numbers(float minimum, string installed, bool required)
    {
        // Has to be set before the controller starts, since the check runs when the handshake's
        // settings arrive.
        AppInfo.Version = installed;

        StartOnline(Replies.GameSettings(minClientVersion: minimum));

        Assert.Equal(required, _events.Contains("update required"));
        Assert.Equal(required, Errors.Contains("[LumGmController] : Min Client Version requirement does NOT satisfied!"));
    }

    /// <summary>
    /// The scale is (level + 8) / 18 on a 1080 by 1920 screen. Level 10 gives 1 and keeps the size,
    /// level 7 gives 15/18 and so 900 by 1600, and level 1 gives one half. At full size the
    /// resolution is still requested, but no change event is raised.
    /// </summary>
    [Theory]
    [InlineData(10, 1080, 1920, false)]
    [InlineData(7, 900, 1600, true)]
    [InlineData(1, 540, 960, true)]
    public void The_backends_quality_level_scales_the_screen(int level, int width, int height, bool changed)
    {
        StartOnline(Replies.GameSettings(liveTune: true), new Dictionary<string, object?> { [LumGmLiveTune.QualitySettingKey] = (long)level });
        Host.Advance(3);

        Assert.Equal((width, height, true), Screen.RequestedResolution);
        Assert.Equal(changed, _events.Contains($"resolution {width}x{height}"));
        // Formatted with the current culture because the logged number is, so the decimal sign
        // matches on any machine.
        var multiplier = ((level + 8) / 18f).ToString(CultureInfo.CurrentCulture);
        Assert.True(Logged($"[LumGmController] [ApplyQualitySettings]: QualitySetting: {level}Multiplier: {multiplier}"));
        Assert.True(Logged($"Resolution is set. W: {width}, H: {height}"));
    }

    /// <summary>
    /// The levels and sizes are the same as for the full screen, but the scale now applies to the
    /// render target, and Screen.Width and Height must stay at 1080 by 1920.
    /// </summary>
    [Theory]
    [InlineData(10, 1080, 1920)]
    [InlineData(7, 900, 1600)]
    [InlineData(1, 540, 960)]
    public void In_a_window_the_quality_level_scales_the_3D_view_and_the_screen_keeps_its_size(int level, int width, int height)
    {
        Screen.ScalesRender = true;
        try
        {
            StartOnline(Replies.GameSettings(liveTune: true), new Dictionary<string, object?> { [LumGmLiveTune.QualitySettingKey] = (long)level });
            Host.Advance(3);

            Assert.Equal((width, height), RenderScale.TargetSize(Screen.Width, Screen.Height));
            Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        }
        finally
        {
            // Both are static, so they are put back even when an assertion fails, or later tests
            // would start with a scaled view.
            Screen.ScalesRender = false;
            RenderScale.Reset();
        }
    }

    /// <summary>
    /// A missing setting counts as true. The request itself has no effect on a desktop, so the
    /// logged notice is the sign that it was made.
    /// </summary>
    [Theory]
    [InlineData("""{"idfaAuthenticationOnInitialize":false}""", false)]
    [InlineData("{}", true)]
    public void The_tracking_request_at_start_follows_its_remote_setting(string settings, bool requested)
    {
        StartOnline(settings: settings);

        Assert.Equal(requested, Logged("Request Authorization is ONLY avaliable in iOS"));
    }

    /// <summary>
    /// The store id passed in is dropped on a desktop, while the flag given beside it is kept, so
    /// the loss concerns that one value and not the settings as a whole.
    /// </summary>
    [Fact]
    public void The_store_identifier_of_a_desktop_is_empty_and_the_quit_writes_the_last_active_date()
    {
        CreateController(_backend.BaseUrl, gameSettings: new GameSettings { AppStoreId = "123456", PersistentProgressEnabled = true });
        Host.Advance(1);

        Assert.Equal("", LumGm.GameSettings!.AppStoreId);
        Assert.True(LumGm.GameSettings.PersistentProgressEnabled);
        Host.World.SendApplicationQuit();
        Assert.True(Prefs.HasKey(LumGmConfig.LastActiveAtKey));
    }

    /// <summary>
    /// CreateController has already activated the controller, so the late call logs an error and
    /// the tracker address stays as it was.
    /// </summary>
    [Fact]
    public void Settings_given_after_activation_are_refused()
    {
        var controller = CreateController(_backend.BaseUrl);

        controller.Configure(new LumGmSettings("http://127.0.0.1:1", 99, "other", new GameSettings()));

        Assert.Contains(Errors, e => e.Contains("Configure must come before the controller is activated", StringComparison.Ordinal));
        Assert.Equal(_backend.BaseUrl, LumGm.LumGmTrackerUrl);
    }
}
