/*
 * Drives the client's first exchange with the backend against a scripted responder and checks what
 * is sent, how a reply is judged and when a failed attempt is repeated. A test queues replies
 * before Start, which creates the controller and advances one frame so that the request goes out.
 * RunUntil then waits for the outcome, while Host.Advance and AdvanceSeconds move the frame clock
 * past retry waits. Handshakes shows what the client issued, and the responder shows what arrived,
 * so a test picks the side it needs.
 */
using Engine.Device;
using Engine.Net;
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Client;

public sealed class HandshakeTests : ClientWorld
{
    private readonly ScriptedBackend _backend = new();
    private readonly List<InitializationStatus> _statuses = [];

    /// <summary>
    /// Evaluated anew on each use, so a later count or Last() includes the retries made since.
    /// </summary>
    private IEnumerable<FormRequest> Handshakes => Requests.Where(r => r.Url.EndsWith(LumGm.InitializePath, StringComparison.Ordinal));

    /// <summary>
    /// The base class is torn down first, so the responder is still listening while the client side
    /// shuts down.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _backend.Dispose();
    }

    /// <summary>
    /// The status handler is attached after the controller exists but before the first frame,
    /// because that frame raises Initializing, which the retry test expects as the first recorded
    /// status.
    /// </summary>
    private void Start(int gameId = GameId)
    {
        CreateController(_backend.BaseUrl, gameId);
        LumGm.StatusChanged += _statuses.Add;
        Host.Advance(1);
    }

    /// <summary>
    /// Compares the whole list of field names, so a field that is added, dropped or moved fails
    /// here, even when the values are right.
    /// </summary>
    [Fact]
    public void The_handshake_sends_the_envelope_then_the_device_fields_in_order_and_never_logs_the_secret()
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        // Set before Start because the request is built in the first frame; the value comes back
        // below as platform "9".
        LumGm.SimulatePlatform = 9;
        Start();
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");

        var received = Assert.Single(_backend.ReceivedOn(LumGm.InitializePath));
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            received.Names);
        Assert.Equal("1", received["clientApiVersion"]);
        Assert.Equal(Secret, received["secretKey"]);
        Assert.Equal("42", received["gameId"]);
        Assert.Equal("9", received["platform"]);
        Assert.Equal("3", received["environment"]);
        Assert.Equal(LumGm.Config!.DeviceId, received["deviceId"]);
        Assert.Equal("0", received["userAge"]);
        Assert.Equal(DeviceInfo.Language.ToString(), received["lang"]);
        Assert.Equal(LumGm.Config.ClientVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), received["clientVersion"]);
        Assert.Equal("NotIntegrated", received["refSource"]);
        Assert.Equal("application/x-www-form-urlencoded", received.ContentType);
        // The body must go out with a known length, unchunked and without an Expect header, so all
        // three are checked at the receiving end.
        Assert.NotNull(received.ContentLength);
        Assert.False(received.Chunked);
        Assert.Null(received.Expect);
        Assert.Equal(Replies.PlayerId, LumGm.PlayerId);
        // Runs after the handshake is complete, so the log searched here covers building the
        // request as well as handling the reply.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_known_advertising_id_travels_with_the_handshake_and_is_then_marked_sent()
    {
        // The first attempt fails on purpose, which leaves a gap in which the id can arrive before
        // the retry is built.
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(500, "busy"), Replies.Handshake());
        Start();
        RunUntil(() => LumGm.Status == InitializationStatus.Failed, "the first attempt fails");
        LumGm.Config!.OnAdvertisingIdReceived("6f9619ff-8b86-d011-b42d-00cf4fc964ff", true, "");

        // Just past the ten second retry wait.
        Host.AdvanceSeconds(10.1f);
        RunUntil(() => LumGm.IsInitialized, "the retry succeeds");
        // A few more frames give a separate id update the chance to go out, so that its absence
        // below means something.
        Host.Advance(4);

        var attempts = _backend.ReceivedOn(LumGm.InitializePath);
        Assert.False(attempts[0].Has("advertiserId"));
        Assert.Equal("6f9619ff-8b86-d011-b42d-00cf4fc964ff", attempts[1]["advertiserId"]);
        // Ten names, from clientApiVersion to deviceOs, come before clientVersion, so skipping
        // them shows that the id sits between clientVersion and refSource.
        Assert.Equal(["clientVersion", "advertiserId", "refSource"], attempts[1].Names.Skip(10).Take(3));
        Assert.True(LumGm.Config.IsAdvertisingIdUpdated);
        Assert.Empty(_backend.ReceivedOn("/updatePlayerAdvertiserId"));
    }

    /// <summary>
    /// Covers the opposite timing to the retry case: the id must not be marked as sent by a request
    /// that did not carry it, or the backend would never learn of it.
    /// </summary>
    [Fact]
    public void An_advertising_id_that_arrives_after_the_request_was_built_waits_for_the_next_one()
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        CreateController(_backend.BaseUrl);
        // One frame is enough to build the request, as the status below confirms; the reply has
        // not been handled yet.
        Host.Advance(1);
        Assert.Equal(InitializationStatus.Initializing, LumGm.Status);

        // The id arrived after this request was built, so this one goes without it.
        LumGm.Config!.OnAdvertisingIdReceived("6f9619ff-8b86-d011-b42d-00cf4fc964ff", true, "");
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");

        Assert.False(Assert.Single(_backend.ReceivedOn(LumGm.InitializePath)).Has("advertiserId"));
        // The flag stays false although the handshake succeeded, so the id is still due to be
        // sent.
        Assert.False(LumGm.Config.IsAdvertisingIdUpdated);
    }

    /// <summary>
    /// Checks the retry wait from both sides: 9.9 seconds after the failure there is still one
    /// request, and 0.2 seconds later, at 10.1, the second has gone out.
    /// </summary>
    [Fact]
    public void A_server_error_is_retried_ten_seconds_later_with_the_longer_timeout()
    {
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(500, "Internal Server Error"), Replies.Handshake());
        Start();
        Assert.Equal(LumGm.InitialTimeoutSeconds, Assert.Single(Handshakes).TimeoutSeconds);

        RunUntil(() => LumGm.Status == InitializationStatus.Failed, "the first attempt fails");
        // The message holds the numeric code, the HTTP status line and the reply body, in that
        // order and on separate lines.
        Assert.Contains(Errors, e => e.Contains("Initialization FAILED!\nresponseCode: 500\nerror: HTTP/1.1 500 Internal Server Error\ntext: Internal Server Error", StringComparison.Ordinal));

        Host.AdvanceSeconds(9.9f);
        Assert.Single(Handshakes);
        Host.AdvanceSeconds(0.2f);
        Assert.Equal(LumGm.RetryTimeoutSeconds, Handshakes.Last().TimeoutSeconds);

        RunUntil(() => LumGm.IsInitialized, "the retry succeeds");
        // One failure followed by one success passes through five statuses. The retry reports
        // Initializing first and RetryingToSolveConnectionProblems after it, so listeners see both
        // before Initialized.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
             InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            _statuses);
    }

    /// <summary>
    /// Each row is an HTTP status, a body and a fragment of the expected error. A 200 is not
    /// enough: the return code must be a numeric zero, the playerId must be present and
    /// gameSettings must be a string holding an object. The text "zero" shows why the raw value is
    /// logged too, since its code reads as 0 and the attempt still fails. Bodies without a usable
    /// object, such as an array or empty text, count as code -1.
    /// </summary>
    public static TheoryData<int, string, string> FailedReplies => new()
    {
        { 500, "Internal Server Error", "Initialization FAILED!\nresponseCode: 500" },
        { 200, """{"ServerReturnCode":3}""", "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3" },
        { 200, """{"ServerReturnCode":-1}""", "Server Error! ServerReturnCode: -1 result[\"ServerReturnCode\"] = -1" },
        { 200, """{"ServerReturnCode":"zero"}""", "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = zero" },
        { 200, "[1,2,3]", "Server Error! ServerReturnCode: -1" },
        { 200, "<html>gateway</html>", "Response CAN NOT be parsed: <html>gateway</html>" },
        { 200, "", "Server Error! ServerReturnCode: -1" },
        { 200, """{"ServerReturnCode":0,"gameSettings":"{}"}""", "Initialization reply has no valid playerId" },
        { 200, """{"ServerReturnCode":0,"playerId":5,"gameSettings":"[1]"}""", "Initialization reply has unreadable gameSettings" },
        { 200, """{"ServerReturnCode":0,"playerId":5}""", "Initialization reply has unreadable gameSettings" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_reply_that_is_not_a_success_fails_the_attempt_with_its_message_and_is_retried(int status, string body, string message)
    {
        // A single reply is queued. The retry is counted as it leaves the client, so the 404 it
        // will meet has no bearing on the result.
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(status, body));
        Start();

        RunUntil(() => LumGm.Status == InitializationStatus.Failed, "the attempt fails");

        Assert.Contains(Errors, e => e.Contains(message, StringComparison.Ordinal));
        // The specific message comes in addition to the general failure line, not in place of it.
        Assert.Contains(Errors, e => e.Contains("Initialization FAILED!", StringComparison.Ordinal));
        Assert.False(LumGm.IsInitialized);
        Host.AdvanceSeconds(10.1f);
        Assert.Equal(2, Handshakes.Count());
    }

    /// <summary>
    /// Looks for the complete error line, whereas the table above matches fragments and would also
    /// accept one with the result part appended.
    /// </summary>
    [Fact]
    public void An_array_body_has_no_result_suffix()
    {
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(200, "[]"));
        Start();
        RunUntil(() => LumGm.Status == InitializationStatus.Failed, "the attempt fails");

        Assert.Contains("[LumGmHelper] : Server Error! ServerReturnCode: -1", Errors);
    }

    /// <summary>
    /// Runs in real time, as the timeout belongs to the network request and not to the frame clock.
    /// The answer is held for eight seconds, so a failure seen before 7.5 seconds must come from
    /// the client giving up.
    /// </summary>
    [Fact]
    public void A_reply_slower_than_five_seconds_times_out_and_is_retried()
    {
        _backend.Enqueue(LumGm.InitializePath, new ScriptedReply(200, "{}", Delay: TimeSpan.FromSeconds(8)));
        Start();
        var started = DateTime.UtcNow;

        RunUntil(() => LumGm.Status == InitializationStatus.Failed, "the request times out");

        var waited = DateTime.UtcNow - started;
        // The lower bound leaves some slack because the watch starts only after the request has
        // been issued.
        Assert.InRange(waited.TotalSeconds, 4.5, 7.5);
        Assert.Contains(Errors, e => e.Contains("Initialization FAILED!\nresponseCode: 0\nerror: Request timeout", StringComparison.Ordinal));
        Host.AdvanceSeconds(10.1f);
        Assert.Equal(LumGm.RetryTimeoutSeconds, Handshakes.Last().TimeoutSeconds);
    }

    /// <summary>
    /// Thirty seconds would cover several ten second retry waits, so an empty request list shows
    /// that no attempt is scheduled either.
    /// </summary>
    [Fact]
    public void A_game_id_of_zero_sends_nothing_ever()
    {
        Start(gameId: 0);
        Host.AdvanceSeconds(30);

        Assert.Contains("[LumGm] : Please change default gameId to a valid value!", Errors);
        Assert.Empty(Requests);
        Assert.Equal(InitializationStatus.NotStarted, LumGm.Status);
        Assert.False(LumGmControllerBase.IsInitialized);
    }

    /// <summary>
    /// Waiting for a connection is not a failed attempt, so the first real request still has the
    /// initial timeout and not the one for retries.
    /// </summary>
    [Fact]
    public void Offline_the_handshake_waits_for_the_connection_and_then_goes_out_with_five_seconds()
    {
        Connectivity.Simulated = NetworkReachability.NotReachable;
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        Start();
        Host.AdvanceSeconds(3);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, LumGm.Status);
        Assert.Empty(Requests);

        Connectivity.Simulated = NetworkReachability.ReachableViaCarrierDataNetwork;
        // A little over one second after the connection returns, the request must be out, so the
        // client has to notice the change within that time.
        Host.AdvanceSeconds(1.1f);

        Assert.Equal(InitializationStatus.Initializing, LumGm.Status);
        Assert.Equal(LumGm.InitialTimeoutSeconds, Assert.Single(Handshakes).TimeoutSeconds);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
    }

    /// <summary>
    /// Handlers of Initialized may already rely on the reply's data while Status has yet to change.
    /// The handler records "True Initializing", which fixes that order: IsInitialized turns true,
    /// the event is raised, and the status moves to Initialized last.
    /// </summary>
    [Fact]
    public void The_reply_sets_player_id_test_assignment_and_server_time_before_status_initialized()
    {
        // Ninety seconds behind the device, far enough from zero that a server time that was
        // ignored would fail the 89 to 91 second range below.
        var serverNow = DateTimeOffset.UtcNow.AddSeconds(-90);
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(extra: new Dictionary<string, object?>
        {
            ["abTestId"] = 3L,
            ["abTestGroup"] = 2L,
            [LumGm.ServerTimeKey] = serverNow.ToUnixTimeMilliseconds(),
            ["custom"] = "passed on",
        }));
        // Start does not wait for the reply, so the handler added after it is still in time.
        Start();
        var seen = new List<string>();
        LumGm.Initialized += (parameters, settings) =>
            seen.Add($"{LumGm.IsInitialized} {LumGm.Status} {parameters["custom"]} {settings.TrackProgress}");

        RunUntil(() => LumGm.Status == InitializationStatus.Initialized, "the handshake succeeds");

        Assert.Equal(["True Initializing passed on True"], seen);
        Assert.Equal((3, 2), (LumGm.Config!.AbTestId, LumGm.Config.AbTestGroup));
        Assert.InRange((DateTime.UtcNow - LumGm.ServerTimeNow).TotalSeconds, 89, 91);
        // Compared in whole milliseconds, since that is the precision of the value sent.
        Assert.Equal(serverNow.ToUnixTimeMilliseconds(), new DateTimeOffset(LumGm.ServerTime).ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// DateTime.MinValue stands for no server time received, and ServerTimeNow then follows the
    /// device clock to within a second.
    /// </summary>
    [Fact]
    public void Without_a_server_time_the_server_clock_is_the_devices()
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        Start();
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");

        Assert.Equal(DateTime.MinValue, LumGm.ServerTime);
        Assert.InRange((DateTime.UtcNow - LumGm.ServerTimeNow).TotalSeconds, -1, 1);
    }

    /// <summary>
    /// Both overloads are used: one action is queued before the reply and one is added after it.
    /// The extra second of frames would reveal an action that runs twice, as "before" must appear
    /// once.
    /// </summary>
    [Fact]
    public void Actions_wait_for_the_handshake_once_or_run_at_once_after_it()
    {
        var calls = new List<string>();
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        Start();
        LumGm.DoAfterInitialized(() => calls.Add("before"));

        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        LumGm.DoAfterInitialized((parameters, _) => calls.Add("after " + parameters["playerId"]));
        Host.AdvanceSeconds(1);

        Assert.Equal(["before", "after 4711"], calls);
    }

    /// <summary>
    /// The second call leaves an error line and no request, so the count of handshakes stays at
    /// one.
    /// </summary>
    [Fact]
    public void Initialize_after_success_only_logs()
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        Start();
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");

        LumGm.Initialize(LumGm.Config!);
        Host.AdvanceSeconds(1);

        Assert.Contains("[LumGm] [Initialize]: Already initialized!", Errors);
        Assert.Single(Handshakes);
    }
}
