/*
 * Checks how remote settings reach the game: from the handshake reply, from the copy kept in
 * Prefs, or not at all. A scripted backend answers the handshake while a simulated host supplies
 * frames, game time and connectivity. Replies, stored copies and connectivity are set up before
 * Start, because the frame it runs sets the client going. Settings then come in two stages,
 * receipt and, about one physics step of game time later, settling, so tests advance a few more
 * frames before they check initialization. Provider events are recorded with their times, so both
 * order and delay can be asserted.
 */
using Engine.Device;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;
using LumenGM.RemoteSettings;

namespace Lumen.Backend.Tests.Remote;

public sealed class RemoteSettingsTests : ClientWorld
{
    /// <summary>
    /// The keys cover different conversions: "s" is a boolean written as a string, "one" is a
    /// number asked for as a boolean, and "arr" mixes a number, a numeric string and a word. The
    /// storage test compares this exact text, so spacing matters too.
    /// </summary>
    private const string Settings =
        """{"i":5,"f":2.5,"b":true,"s":"true","one":1,"name":"blue","arr":[1,"2","x"],"empty":[],"num":3,"obj":{"a":1},"idfaAuthenticationOnInitialize":false}""";

    private readonly ScriptedBackend _backend = new();
    private readonly List<string> _events = [];
    private readonly List<double> _eventTimes = [];

    private static LumRemoteSettingsProvider Provider => LumGm.RemoteSettings;

    /// <summary>
    /// The base world is torn down first, so the backend still exists while that happens.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _backend.Dispose();
    }

    /// <summary>Starts the client and records the provider's two events with the game time they came at.</summary>
    private void Start()
    {
        CreateController(_backend.BaseUrl);
        // The handlers go on after the controller is created and before the first frame, so an
        // event raised during that frame is recorded too.
        Provider.RemoteSettingsReceived += ok => Record("received " + ok);
        Provider.Initialized += ok => Record("initialized " + ok);
        Host.Advance(1);
    }

    /// <summary>
    /// Appends to both lists together, so one index means the same event in _events and
    /// _eventTimes. The settling assertion depends on that.
    /// </summary>
    private void Record(string text)
    {
        _events.Add(text);
        _eventTimes.Add(Host.World.Time.Elapsed);
    }

    /// <summary>Settling waited at least one physics step of game time, and not much more.</summary>
    private void AssertSettledOneStepAfterReceipt(int receipt)
    {
        // The receipt argument is the index of a "received" entry, and its "initialized" entry
        // must come right after it: 0 for the first pair, 2 for the second.
        var waited = _eventTimes[receipt + 1] - _eventTimes[receipt];
        // The upper bound adds 3 / 60.0, or 0.05 s, to the physics step, which leaves room for
        // settling to be noticed on a later frame.
        Assert.InRange(waited, Host.World.Time.FixedDeltaTime, Host.World.Time.FixedDeltaTime + (3 / 60.0));
    }

    /// <summary>
    /// Returns at receipt, before settling, so Provider.IsInitialized is still false here. A body
    /// that can't be used also gets through if a stored copy exists, because taking that copy
    /// counts as receipt.
    /// </summary>
    private void StartWithServerSettings(string settings = Settings)
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(settings));
        Start();
        RunUntil(() => Provider.IsRemoteSettingsReceived, "the settings arrive");
    }

    /// <summary>
    /// The default is for a missing key, not for a scalar that fails to convert: "2.5" read as an
    /// int gives 0 rather than -1, and 1 read as a bool gives false although the default is true.
    /// Lists drop elements that don't convert, so [1,"2","x"] becomes 1,2, and an empty list gives
    /// the default. A value that isn't an object gives the default object, hence the count of 1 for
    /// "name".
    /// </summary>
    public static TheoryData<Func<LumRemoteSettingsProvider, object>, object> Lookups => new()
    {
        { p => p.GetInt("i", -1), 5 },
        { p => p.GetInt("f", -1), 0 },
        { p => p.GetInt("b", -1), 0 },
        { p => p.GetInt("missing", -1), -1 },
        { p => p.GetFloat("f", -1), 2.5f },
        { p => p.GetFloat("i", -1), 5f },
        { p => p.GetBool("b", false), true },
        { p => p.GetBool("s", false), true },
        { p => p.GetBool("one", true), false },
        { p => p.GetString("name", "-"), "blue" },
        { p => p.GetString("i", "-"), "5" },
        { p => p.GetString("missing", "-"), "-" },
        { p => p.HasKey("num"), true },
        { p => p.HasKey("missing"), false },
        { p => string.Join(",", p.GetArray<int>("arr", [9])), "1,2" },
        { p => string.Join(",", p.GetArray<int>("empty", [9])), "9" },
        { p => string.Join(",", p.GetArray<string>("missing", ["d"])), "d" },
        { p => p.GetObject("obj", null)["a"]!, 1L },
        { p => p.GetObject("name", new() { ["d"] = 1L }).Count, 1 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_read_the_value_by_its_text(Func<LumRemoteSettingsProvider, object> lookup, object expected)
    {
        StartWithServerSettings();

        Assert.Equal(expected, lookup(Provider));
    }

    [Fact]
    public void A_list_lookup_of_a_number_says_it_is_not_a_list()
    {
        StartWithServerSettings();

        Assert.Equal([4], Provider.GetArray<int>("num", [4]));
        Assert.Contains("[LumRemoteSettingsProvider] : Incoming object is NOT list!!!!", Errors);
    }

    [Fact]
    public void Before_the_settings_lookups_give_defaults_and_say_so()
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(Settings));
        // No frame runs after this, so the queued settings, where "i" is 5, haven't been taken and
        // the lookup must return 7.
        CreateController(_backend.BaseUrl);

        Assert.Equal(7, Provider.GetInt("i", 7));
        Assert.False(Provider.HasKey("i"));
        Assert.Contains("[LumRemoteSettingsProvider] : HalRemoteSettings did NOT received!", Errors);
    }

    [Fact]
    public void Server_settings_are_stored_as_received_and_settle_one_physics_step_later()
    {
        StartWithServerSettings();
        Assert.Equal(["received True"], _events);
        Assert.False(Provider.IsInitialized);
        Assert.False(LumGmControllerBase.IsInitialized);

        Host.Advance(4);

        Assert.Equal(["received True", "initialized True"], _events);
        AssertSettledOneStepAfterReceipt(0);
        Assert.True(LumGmControllerBase.IsInitialized);
        // The stored text equals the reply character for character, so writing a re-serialized
        // form would fail here.
        Assert.Equal(Settings, Prefs.GetString("settings"));
    }

    [Fact]
    public void Settling_waits_for_game_time()
    {
        StartWithServerSettings();
        // Game time is frozen between receipt and settling. The 120 frames still run, which shows
        // that settling doesn't count frames; four are enough once the scale is back to 1.
        Host.World.Time.TimeScale = 0f;

        Host.Advance(120);
        Assert.False(Provider.IsInitialized);

        Host.World.Time.TimeScale = 1f;
        Host.Advance(4);
        Assert.True(Provider.IsInitialized);
    }

    [Fact]
    public void Remote_values_take_the_servers_value_and_keep_the_default_for_a_missing_key()
    {
        // These values are built before the client exists, so they hold their defaults until
        // settings are received.
        var fromServer = new RemoteInt("i", 1);
        var missing = new RemoteFloat("nowhere", 0.5f);
        var local = new RemoteString("", "local");
        var updates = 0;
        fromServer.ValueUpdated += () => updates++;
        Assert.Equal(1, (int)fromServer);

        StartWithServerSettings();

        // The helper stops at receipt, so values are already updated before the provider settles,
        // and one arrival raises ValueUpdated once.
        Assert.Equal(5, (int)fromServer);
        Assert.True(fromServer.IsUpdated);
        Assert.Equal(1, updates);
        Assert.Equal("5", fromServer.ToString());
        Assert.Equal(0.5f, (float)missing);
        Assert.False(missing.IsUpdated);
        Assert.Contains("[RemoteVariable] : Key: 'nowhere' does not exist in HalRemoteSettings.", Errors);
        Assert.Equal("local", (string)local);
    }

    [Fact]
    public void A_disposed_remote_value_no_longer_follows_the_settings()
    {
        var value = new RemoteBool("b", false);
        value.Dispose();

        StartWithServerSettings();

        // The server sends true for "b", so false can only be the default kept after Dispose.
        Assert.False(value);
    }

    [Fact]
    public void A_first_run_without_a_connection_settles_without_settings_and_keeps_defaults()
    {
        // Connectivity must be cut before Start runs the first frame. Nothing is stored either, so
        // both events report False, yet the controller still counts as initialized.
        Connectivity.Simulated = NetworkReachability.NotReachable;
        var value = new RemoteInt("i", 11);
        Start();
        Host.Advance(4);

        Assert.Equal(["received False", "initialized False"], _events);
        AssertSettledOneStepAfterReceipt(0);
        Assert.True(LumGmControllerBase.IsInitialized);
        Assert.Equal(11, (int)value);
    }

    [Fact]
    public void A_later_run_without_a_connection_uses_the_stored_copy_and_the_server_replaces_it_when_it_comes()
    {
        Prefs.SetString("settings", """{"i":8}""");
        Connectivity.Simulated = NetworkReachability.NotReachable;
        // This reply stays queued while the client is offline, so the value goes from 1 to the
        // stored 8, and to 9 only after the connection returns.
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake("""{"i":9}"""));
        var value = new RemoteInt("i", 1);
        Start();
        Host.Advance(4);
        Assert.Equal(8, (int)value);
        Assert.True(LumGmControllerBase.IsInitialized);

        Connectivity.Simulated = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.AdvanceSeconds(1.1f);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        Host.Advance(4);

        Assert.Equal(9, (int)value);
        Assert.Equal(["received True", "initialized True", "received True", "initialized True"], _events);
        // The server's settings begin a second pair of events, so its receipt is at index 2, and
        // it waits a physics step like the first.
        AssertSettledOneStepAfterReceipt(2);
        Assert.Equal("""{"i":9}""", Prefs.GetString("settings"));
    }

    [Fact]
    public void A_failed_handshake_falls_back_to_the_stored_copy()
    {
        Prefs.SetString("settings", """{"i":8}""");
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(503, "busy"));
        Start();

        RunUntil(() => Provider.IsRemoteSettingsReceived, "the stored copy is taken");

        Assert.Equal(8, Provider.GetInt("i", 0));
        // The handshake itself stays failed; only the settings recover, through the stored copy.
        Assert.Equal(InitializationStatus.Failed, LumGm.Status);
    }

    /// <summary>
    /// The first case is valid JSON of the wrong kind and the second can't be parsed. Both must
    /// leave the stored copy in use and unchanged in Prefs.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    public void Settings_from_the_server_that_are_not_an_object_leave_the_stored_copy_in_charge(string broken)
    {
        Prefs.SetString("settings", """{"i":8}""");
        StartWithServerSettings(broken);

        Assert.Equal(8, Provider.GetInt("i", 0));
        Assert.Equal("""{"i":8}""", Prefs.GetString("settings"));
        Assert.Contains(Errors, e => e.StartsWith("[LumRemoteSettingsProvider] : RemoteSettings is NOT a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_stored_copy_counts_as_none()
    {
        Prefs.SetString("settings", "{damaged");
        Connectivity.Simulated = NetworkReachability.NotReachable;
        Start();
        Host.Advance(4);

        Assert.False(Provider.IsRemoteSettingsReceived);
        // Settling doesn't depend on having settings: with none received, the provider still
        // finishes, so code waiting for it isn't held up.
        Assert.True(Provider.IsInitialized);
    }

    /// <summary>
    /// With nothing stored, the lookup falls back to its default of 3; with a stored copy, the 8
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(null, false, 3)]
    [InlineData("""{"i":8}""", true, 8)]
    public void A_handshake_without_settings_settles_on_the_stored_copy_or_none(string? stored, bool received, int value)
    {
        if (stored is not null)
        {
            Prefs.SetString("settings", stored);
        }

        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(settings: null));
        Start();
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        Host.Advance(4);

        Assert.Equal([$"received {received}", $"initialized {received}"], _events);
        Assert.True(LumGmControllerBase.IsInitialized);
        Assert.Equal(value, Provider.GetInt("i", 3));
        // HasKey tells an absent entry from a written one, so a handshake without settings must
        // neither create nor alter the stored copy.
        Assert.Equal(stored, Prefs.HasKey("settings") ? Prefs.GetString("settings") : null);
    }
}
