/*
 * Checks what the client reports to the backend: play sessions, payments, push tokens, A/B
 * assignments and advertising ids. The constructor gives the report paths a standing success
 * reply, and a test queues a specific reply when it needs a failure, a verdict or a delay. Most
 * tests go online first, trigger a report, run the host until requests are done, and then compare
 * the received form fields, callbacks and log lines. Game time is advanced by hand, which makes
 * session durations and retry waits repeatable.
 */
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;
using LumenGM.Models;
using LumenUtils;

namespace Lumen.Backend.Tests.Reporting;

public sealed class ReportingTests : ClientWorld
{
    private const string AdvertisingId = "6f9619ff-8b86-d011-b42d-00cf4fc964ff";

    private readonly ScriptedBackend _backend = new();

    /// <summary>
    /// A queued reply is used before the default, which is how the retry tests get one failure and
    /// then a success. The handshake path has no default here, so tests that need a handshake queue
    /// it themselves.
    /// </summary>
    public ReportingTests()
    {
        foreach (var path in new[] { LumGmReporting.UpdateSessionPath, LumGmReporting.PaymentPath, LumGmReporting.PushAttributesPath,
                     LumGmReporting.AbTestAttributesPath, LumGmReporting.AdvertiserIdPath })
        {
            _backend.Default(path, Replies.Ok());
        }
    }

    /// <summary>
    /// The null-forgiving mark only silences the compiler, so use this after CreateController has
    /// run.
    /// </summary>
    private static LumGmReporting Reporting => LumGm.Reporting!;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _backend.Dispose();
    }

    /// <summary>
    /// The handshake reply is queued before the controller starts. The four closing frames give the
    /// settling step after the handshake time to pass, so tests begin with a settled client.
    /// </summary>
    private void StartOnline(string? gameSettings = null)
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(gameSettings: gameSettings));
        CreateController(_backend.BaseUrl);
        Host.Advance(1);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        Host.Advance(4);
    }

    /// <summary>Quarter-second frames: exact in binary, so a duration of 2.5 s is exactly that.</summary>
    private void PlayFor(int quarterSeconds) => Host.Advance(quarterSeconds, 0.25f);

    /// <summary>
    /// Runs the host until the report has been answered, so a test can read the backend's list
    /// straight afterwards.
    /// </summary>
    private void Pause()
    {
        Host.World.SendApplicationPause(true);
        RunUntilRequestsDone();
    }

    [Fact]
    public void A_pause_reports_the_segment_in_whole_seconds_halves_to_even_with_the_legacy_counters()
    {
        StartOnline();
        // Pausing and resuming here closes the segment that holds the startup frames, so the next
        // one contains only the time played below.
        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationPause(false);
        Reporting.SaveAdWatched(AdFormat.Banner);
        Reporting.SaveAdWatched(AdFormat.Interstitial);
        Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        // Ten quarter-second frames make 2.5 s, which rounds to the even 2; rounding halves up
        // would report 3.
        PlayFor(10);

        Pause();

        // Takes the last report, since the pause that closed the startup segment may have sent one
        // of its own.
        var report = _backend.ReceivedOn(LumGmReporting.UpdateSessionPath)[^1];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"], report.Names);
        Assert.Equal(["2", "2", "1", "1"], [report["duration"], report["rewardedWatched"], report["interstitialWatched"], report["bannerWatched"]]);
        Assert.Equal(0, Requests[^1].TimeoutSeconds);
        Assert.True(Logged("Session report Duration: 2\nBanner Count: 1\nInterstitial Count: 1\nRewarded Count: 2"));
    }

    [Fact]
    public void A_segment_under_half_a_second_is_not_reported_and_its_counters_carry_over()
    {
        StartOnline();
        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationPause(false);
        Reporting.SaveAdWatched(AdFormat.Banner);
        // One frame is 0.25 s, which rounds to 0 and falls below the minimum of 1, so this pause
        // sends nothing.
        PlayFor(1);
        Pause();
        Assert.Contains("[LumGm] : Duration can NOT be lower than 1!", Errors);
        // Counted after the refused pause, so the later comparison shows exactly one new report.
        var before = _backend.ReceivedOn(LumGmReporting.UpdateSessionPath).Count;

        Host.World.SendApplicationPause(false);
        PlayFor(8);
        Pause();

        var report = _backend.ReceivedOn(LumGmReporting.UpdateSessionPath)[^1];
        Assert.Equal(before + 1, _backend.ReceivedOn(LumGmReporting.UpdateSessionPath).Count);
        // No ad is watched in the second segment, so the banner count of 1 must come from the
        // refused one. The duration is 8 × 0.25 = 2 s.
        Assert.Equal(("2", "1"), (report["duration"], report["bannerWatched"]));
    }

    [Fact]
    public void Without_legacy_marketing_the_impressions_travel_merged_by_network_and_format()
    {
        // The handshake's game settings switch legacy marketing off, and the three counters give
        // way to a single impressionData field.
        StartOnline(Replies.GameSettings(legacyMarketing: false));
        Host.World.SendApplicationPause(true);
        Host.World.SendApplicationPause(false);
        Reporting.SaveAdWatched(AdFormat.Banner);
        Reporting.SaveAdWatched(AdFormat.Banner);
        Reporting.SaveAdWatched(new ImpressionData("net", "group", "Banner", 3, 0.5f, "7.1"));
        Reporting.SaveAdWatched(new ImpressionData("net", null, "Banner", 1, 0.25f, null));
        PlayFor(8);

        Pause();

        var report = _backend.ReceivedOn(LumGmReporting.UpdateSessionPath)[^1];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "impressionData"], report.Names);
        // The two plain banners share the network "NaN" and add up to count 2 with no revenue. The
        // two "net" entries merge to 3 + 1 = 4 and 0.5 + 0.25 = 0.75, keeping the group and
        // version of the first although the second has null for both. The text is compared whole,
        // so entry order and number format count as well.
        Assert.Equal(
            """{"impressionDataList":[{"n":"NaN","g":"","f":"Banner","c":2,"r":0.0,"v":""},{"n":"net","g":"group","f":"Banner","c":4,"r":0.75,"v":"7.1"}]}""",
            report["impressionData"]);
    }

    [Fact]
    public void A_payment_with_an_empty_receipt_fails_without_a_request()
    {
        var outcomes = new List<bool>();
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake());
        CreateController(_backend.BaseUrl);
        // Called before the handshake, the payment waits instead of failing at once: the callback
        // list is still empty on the next line, and the refusal arrives only once the client is
        // initialized.
        Reporting.Payment(false, "", true, null, null, (ok, _) => outcomes.Add(ok));
        Assert.Empty(outcomes);

        Host.Advance(1);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");

        Assert.Equal([false], outcomes);
        Assert.Contains("[LumGm] : Receipt is EMPTY!", Errors);
        Assert.Empty(_backend.ReceivedOn(LumGmReporting.PaymentPath));
    }

    /// <summary>
    /// The columns are status, body, approved and whether the callback gets a parsed reply. Status
    /// 200 with return code 0 is approved; code 7 is refused but still hands over the reply. A 402
    /// passes no reply even though its body is JSON, and neither does a 200 that can't be parsed.
    /// </summary>
    public static TheoryData<int, string, bool, bool> PaymentReplies => new()
    {
        { 200, """{"ServerReturnCode":0,"paymentId":9}""", true, true },
        { 200, """{"ServerReturnCode":7}""", false, true },
        { 402, """{"ServerReturnCode":2}""", false, false },
        { 200, "not json", false, false },
    };

    [Theory]
    [MemberData(nameof(PaymentReplies))]
    public void A_payment_calls_back_once_with_the_backends_verdict(int status, string body, bool approved, bool withReply)
    {
        StartOnline();
        _backend.Enqueue(LumGmReporting.PaymentPath, new ScriptedReply(status, body));
        var outcomes = new List<(bool, Dictionary<string, object?>?)>();

        Reporting.Payment(true, "receipt-1", false, 1.99m, "EUR", (ok, reply) => outcomes.Add((ok, reply)));
        // Two frames are enough to put the request in flight but not to finish it, so the
        // in-progress flag can be seen set.
        Host.Advance(2);
        Assert.True(Reporting.IsPaymentInProgress);
        RunUntilRequestsDone();

        var (ok, reply) = Assert.Single(outcomes);
        Assert.Equal(approved, ok);
        Assert.Equal(withReply, reply is not null);
        var sent = Assert.Single(_backend.ReceivedOn(LumGmReporting.PaymentPath));
        // Price and currency appear because both were given; the test of two payments passes null
        // for them and expects the fields to be left out.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], sent.Names);
        Assert.Equal(["1", "receipt-1", "1.99", "EUR", "0"], [sent["isSubscription"], sent["receipt"], sent["price"], sent["currency"], sent["userInitiated"]]);
        Assert.Equal(approved, Logged("Payment APPROVED!"));
        // The receipt proves a purchase: the log tells that there was one, not what it says.
        Assert.True(Logged("Receipt: (9 characters, withheld)"));
        Assert.False(Logged("receipt-1"));
        // The rejection line with status and body belongs to HTTP failures only. A 200 with code 7
        // or unreadable text is refused without it.
        Assert.Equal(status != 200, Errors.Contains($"[LumGm] : Payment REJECTED! responseCode: {status} errorCode: {body}"));
        // The flag must clear after refusals as well as approvals, since a payment made while one
        // is in progress is turned down.
        Assert.False(Reporting.IsPaymentInProgress);
    }

    [Fact]
    public void A_second_payment_while_one_is_in_flight_hears_a_refusal()
    {
        StartOnline();
        var gate = new TaskCompletionSource();
        // The gate holds back the answer, so the first payment is certain to be in flight when the
        // second is made.
        _backend.Enqueue(LumGmReporting.PaymentPath, new ScriptedReply(200, """{"ServerReturnCode":0}""", Gate: gate.Task));
        var outcomes = new List<string>();
        Reporting.Payment(false, "first", true, null, null, (ok, _) => outcomes.Add("first " + ok));
        Host.Advance(2);

        Reporting.Payment(false, "second", true, null, null, (ok, _) => outcomes.Add("second " + ok));
        gate.SetResult();
        RunUntilRequestsDone();

        // The refusal comes first because it doesn't wait for the backend. The first payment still
        // succeeds, and only one request was received.
        Assert.Equal(["second False", "first True"], outcomes);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "userInitiated"],
            Assert.Single(_backend.ReceivedOn(LumGmReporting.PaymentPath)).Names);
    }

    [Fact]
    public void The_push_token_goes_once_per_installation_and_is_retried_until_accepted()
    {
        StartOnline();
        _backend.Enqueue(LumGmReporting.PushAttributesPath, new ScriptedReply(500, "down"));

        Reporting.UpdatePushToken("token-1", "signal-1");
        RunUntilRequestsDone();
        Assert.Contains("[LumGm] : Push Attributes Update FAILED!\nresponseCode: 500\nerror: HTTP/1.1 500 Internal Server Error\ntext: down", Errors);
        // Moves game time past the wait before the retry. The queued 500 is used up, so the second
        // attempt gets the default success.
        Host.AdvanceSeconds(10.1f);
        RunUntilRequestsDone();
        // Repeats the call after acceptance. The count of 2 below covers the failure and its
        // retry, so this one sent nothing.
        Reporting.UpdatePushToken("token-1", "signal-1");
        Host.Advance(1);

        var sent = _backend.ReceivedOn(LumGmReporting.PushAttributesPath);
        Assert.Equal(2, sent.Count);
        // The second argument, "signal-1", shows up in the log but isn't among the fields sent.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "pushToken"], sent[1].Names);
        Assert.Equal(1, Prefs.GetInt(LumGmConfig.IsPushTokenSentKey));
        Assert.Contains("[LumGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", Errors);
        Assert.True(Logged("PushToken: (7 characters, withheld), OneSignalId: signal-1"));
        Assert.False(Logged("token-1"));
    }

    [Fact]
    public void An_empty_push_token_is_refused()
    {
        StartOnline();
        Reporting.UpdatePushToken("", null);

        Assert.Contains("[LumGm] : Push token can NOT be empty", Errors);
        // Skips the handshake request, so any further request would fail the test.
        Assert.Empty(Requests.Skip(1));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void An_ab_assignment_reports_the_status_to_its_callback(int status, bool accepted)
    {
        var outcomes = new List<bool>();
        // Queued before the handshake reply, which does no harm because replies are matched by
        // path.
        _backend.Enqueue(LumGmReporting.AbTestAttributesPath, new ScriptedReply(status, "{}"));
        StartOnline();

        Reporting.UpdateAbTestAttributes(4, 1, outcomes.Add);
        RunUntilRequestsDone();

        Assert.Equal([accepted], outcomes);
        Assert.Equal(!accepted, Errors.Contains("[LumGm] : AB Test update FAILED!"));
        var sent = Assert.Single(_backend.ReceivedOn(LumGmReporting.AbTestAttributesPath));
        Assert.Equal(["4", "1"], [sent["abTestId"], sent["abTestGroup"]]);
        Assert.Equal(10, Requests[^1].TimeoutSeconds);
    }

    [Fact]
    public void An_ab_assignment_before_the_handshake_is_dropped_without_a_callback()
    {
        var outcomes = new List<bool>();
        // No handshake reply is queued and no frame runs, so the client is still uninitialized.
        // Unlike a payment, the assignment isn't held until later, and its callback stays silent.
        CreateController(_backend.BaseUrl);

        Reporting.UpdateAbTestAttributes(4, 1, outcomes.Add);

        Assert.Empty(outcomes);
        Assert.Contains("[LumGm] [UpdateAbTestAttributesCoroutine]: Lumen GM is NOT initialized yet!", Errors);
    }

    [Fact]
    public void An_advertising_id_that_arrives_after_the_handshake_is_sent_in_the_first_session_until_accepted()
    {
        StartOnline();
        // Only the first attempt gets this 503; the retry falls through to the default success,
        // and the id is then marked as updated.
        _backend.Enqueue(LumGmReporting.AdvertiserIdPath, new ScriptedReply(503, "busy"));

        LumGm.Config!.OnAdvertisingIdReceived(AdvertisingId, true, "");
        RunUntilRequestsDone();
        Assert.Contains("[LumGm] : Player Advertising Id could NOT be updated! Retrying...", Errors);
        Host.AdvanceSeconds(10.1f);
        RunUntilRequestsDone();

        var sent = _backend.ReceivedOn(LumGmReporting.AdvertiserIdPath);
        Assert.Equal(2, sent.Count);
        Assert.Equal(AdvertisingId, sent[1]["advertiserId"]);
        Assert.True(LumGm.Config.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void An_advertising_id_of_a_later_session_is_not_sent()
    {
        // Must be set before the client starts. The first-session test leaves this key alone, so a
        // missing entry counts as a first session.
        Prefs.SetInt(LumGmConfig.IsFirstSessionKey, 0);
        StartOnline();

        LumGm.Config!.OnAdvertisingIdReceived(AdvertisingId, true, "");
        // Gives a request two frames in which to appear, so the empty list below means it was
        // skipped rather than still pending.
        Host.Advance(2);

        Assert.True(Logged("Not First Session, Skip Advertiser Id Update"));
        Assert.Empty(_backend.ReceivedOn(LumGmReporting.AdvertiserIdPath));
    }
}
