/*
 * Plays level steps on the manual clock against a scripted backend and checks which records are
 * sent, kept or dropped. A finished step is stored in Prefs under its name and status, sent with a
 * record id, and removed when the backend accepts or refuses it; replies without a verdict leave
 * it for a retry. Steps that finish during a send wait for the next one. The backend object
 * outlives Restart and Kill, so the list of sent requests spans the runs of a test, with index 0
 * the oldest. StartOnline has to be called again after each restart, because it queues a single
 * handshake.
 */
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Progress;

public sealed class PlayerProgressTests : ClientWorld
{
    private const string Path = LumGmPlayerProgress.UpdatePlayerProgressPath;

    private readonly ScriptedBackend _backend = new();

    public PlayerProgressTests()
    {
        _backend.Default(Path, Replies.Ok());
        // Most tests look at level steps only; the way to the first level has a test of its own.
        Prefs.SetInt(LumGmPlayerProgress.GameStartKey, 1);
    }

    private static LumGmPlayerProgress Progress => LumGm.PlayerProgress!;

    /// <summary>
    /// Requests as the backend received them, in order of arrival and across restarts within the
    /// test.
    /// </summary>
    private IReadOnlyList<ReceivedRequest> Sent => _backend.ReceivedOn(Path);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _backend.Dispose();
    }

    private void StartOnline(string? gameSettings = null, GameSettings? local = null)
    {
        _backend.Enqueue(LumGm.InitializePath, Replies.Handshake(gameSettings: gameSettings));
        CreateController(_backend.BaseUrl, gameSettings: local);
        Host.Advance(1);
        RunUntil(() => LumGm.IsInitialized, "the handshake succeeds");
        // The extra frames let the client act on the handshake, such as sending records stored by
        // an earlier run.
        Host.Advance(4);
    }

    /// <summary>Plays a level step of whole seconds on the manual clock and lets its send finish.</summary>
    private void Play(float seconds, int status)
    {
        // There is no wait for sends between start and stop, so when the start itself sends
        // GameStart, the level's record can finish behind that send.
        Progress.StartProgress();
        Host.AdvanceSeconds(seconds);
        Progress.StopProgress(status);
        SendAll();
    }

    /// <summary>
    /// The exact JSON of one record, with its field order and whole seconds, so that tests can
    /// compare request bodies as text.
    /// </summary>
    private static string Record(string step, int count, int duration, int status) =>
        $$"""{"stepName":"{{step}}","stepCount":{{count}},"stepDuration":{{duration}},"status":{{status}}}""";

    /// <summary>
    /// Removing the key undoes the constructor's shortcut, so GameStart is tracked. The 3 seconds
    /// before the first level become its duration, and starting the level finishes it with status
    /// 1. The records travel as a plain array, not in the key and value lists used for storage.
    /// </summary>
    [Fact]
    public void The_first_level_start_finishes_the_way_there_and_sends_it_as_a_bare_array()
    {
        Prefs.DeleteKey(LumGmPlayerProgress.GameStartKey);
        StartOnline();
        Host.AdvanceSeconds(3);

        Progress.StartProgress();
        SendAll();

        var request = Assert.Single(Sent);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress", "recordId"], request.Names);
        Assert.Matches("^[0-9a-f]{32}$", request["recordId"]);
        Assert.Equal(Replies.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), request["playerId"]);
        Assert.Equal("[" + Record("GameStart", 1, 3, 1) + "]", request["progress"]);
        Assert.Equal(10, Requests.Last().TimeoutSeconds);
        Assert.Equal(1, Prefs.GetInt(LumGmPlayerProgress.GameStartKey));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The status is part of a record's key, so the loss and the win of L001 do not merge; each
    /// keeps a count of 1 and its own duration.
    /// </summary>
    [Fact]
    public void A_loss_then_a_win_are_two_records_and_the_win_moves_the_tracker_to_the_next_level()
    {
        StartOnline();
        Play(2, status: 0);
        Play(5, status: 1);
        Progress.StartProgress();

        Assert.Equal("[" + Record("L001", 1, 2, 0) + "]", Sent[^2]["progress"]);
        Assert.Equal("[" + Record("L001", 1, 5, 1) + "]", Sent[^1]["progress"]);
        Assert.Equal(2, LumGmPlayerProgress.CurrentLevel);
        Assert.True(Logged("Progress Started: L002"));
    }

    [Fact]
    public void A_step_finished_while_a_send_is_in_flight_waits_and_goes_out_in_a_follow_up()
    {
        StartOnline();
        Play(1, status: 0);
        // The reply is held until the gate opens, which keeps the second send in flight while two
        // more steps finish.
        var gate = new TaskCompletionSource();
        _backend.Enqueue(Path, new ScriptedReply(200, """{"ServerReturnCode":0}""", Gate: gate.Task));
        Progress.StartProgress();
        Host.AdvanceSeconds(2);
        Progress.StopProgress(0);
        // The request must have arrived first; otherwise the next steps could still join it
        // instead of waiting.
        RunUntil(() => Sent.Count == 2, "the second send reaches the server");

        Progress.StartProgress();
        Host.AdvanceSeconds(4);
        Progress.StopProgress(0);
        Progress.StartProgress();
        Host.AdvanceSeconds(6);
        Progress.StopProgress(0);
        gate.SetResult();
        SendAll();

        Assert.Equal(3, Sent.Count);
        // Both waiting losses share the key "L0010", so they merge: the count is 1 + 1 = 2 and the
        // duration 4 + 6 = 10.
        Assert.Equal("[" + Record("L001", 2, 10, 0) + "]", Sent[2]["progress"]);
        Assert.True(Logged("Adding Waiting Progress: L0010 to Finalized Dictionary"));
    }

    [Fact]
    public void A_step_waiting_behind_a_send_is_stored_at_once_and_survives_a_run_that_ends_first()
    {
        StartOnline();
        // Nothing completes this gate, so the reply never comes and the run ends with its send
        // still open.
        _backend.Enqueue(Path, new ScriptedReply(200, """{"ServerReturnCode":0}""", Gate: new TaskCompletionSource().Task));
        Progress.StartProgress();
        Host.AdvanceSeconds(2);
        Progress.StopProgress(0);
        RunUntil(() => Sent.Count == 1, "the send reaches the server");
        Progress.StartProgress();
        Host.AdvanceSeconds(4);
        Progress.StopProgress(1);

        Restart();
        StartOnline();
        SendAll();

        // The records that were out go again as they were, under their id; the step behind them follows.
        Assert.Equal(("[" + Record("L001", 1, 2, 0) + "]", Sent[0]["recordId"]), (Sent[^2]["progress"], Sent[^2]["recordId"]));
        Assert.Equal("[" + Record("L001", 1, 4, 1) + "]", Sent[^1]["progress"]);
        // An id stands for one fixed set of records, so the step that was waiting must not travel
        // under the id of the earlier send.
        Assert.NotEqual(Sent[0]["recordId"], Sent[^1]["recordId"]);
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.WaitingPlayerProgressKey));
    }

    /// <summary>
    /// None of these replies tells whether the records were counted: the code is -1 or 6, or the
    /// body is not a JSON object with a code. An HTTP status of 200 alone is therefore not taken as
    /// success.
    /// </summary>
    public static TheoryData<int, string> KeptReplies => new()
    {
        { 200, """{"ServerReturnCode":-1}""" },
        { 503, """{"ServerReturnCode":-1}""" },
        { 200, "not json" },
        { 500, "Internal Server Error" },
        { 500, """{"ServerReturnCode":6}""" },
        { 200, "[]" },
    };

    [Theory]
    [MemberData(nameof(KeptReplies))]
    public void Without_a_verdict_on_the_records_they_are_kept_and_sent_again_ten_seconds_later(int status, string body)
    {
        StartOnline();
        _backend.Enqueue(Path, new ScriptedReply(status, body));

        Play(2, status: 0);

        Assert.Contains(Errors, e => e.Contains("UpdatePlayerProgress REJECTED! responseCode: " + status, StringComparison.Ordinal));
        // The stored form holds keys and values in two parallel lists; "L0010" is the step "L001"
        // followed by status 0.
        Assert.Equal("{\"m_keys\":[\"L0010\"],\"m_values\":[" + Record("L001", 1, 2, 0) + "]}", Prefs.GetString(LumGmPlayerProgress.PlayerProgressKey));
        // The two advances stop at 9.9 and 10.1 seconds, on either side of the retry.
        Host.AdvanceSeconds(9.9f);
        Assert.Single(Sent);
        Host.AdvanceSeconds(0.2f);
        SendAll();

        Assert.Equal(2, Sent.Count);
        // The id must not change on a retry, since it is what lets a server recognize records it
        // has already counted.
        Assert.Equal((Sent[0]["progress"], Sent[0]["recordId"]), (Sent[1]["progress"], Sent[1]["recordId"]));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The first level start finishes GameStart after 0 seconds and sends it, which fails. The two
    /// levels take 3 + 4 = 7 seconds, less than the ten-second wait, so the first run makes no
    /// other send.
    /// </summary>
    [Fact]
    public void Finished_steps_the_way_to_the_first_level_and_the_level_counter_survive_a_killed_run()
    {
        Prefs.DeleteKey(LumGmPlayerProgress.GameStartKey);
        _backend.Default(Path, new ScriptedReply(503, """{"ServerReturnCode":-1}"""));
        StartOnline();
        Play(3, status: 1);
        Play(4, status: 0);

        Kill();
        _backend.Default(Path, Replies.Ok());
        StartOnline();
        SendAll();

        // Skips the failed send of the first run. GameStart goes again by itself, as the batch it
        // was, and the two levels that finished behind it follow together.
        var delivered = Sent.Skip(1).Select(r => r["progress"]).ToList();
        Assert.Equal(
            ["[" + Record("GameStart", 1, 0, 1) + "]", "[" + Record("L001", 1, 3, 1) + "," + Record("L002", 1, 4, 0) + "]"],
            delivered);
        Assert.Equal(2, LumGmPlayerProgress.CurrentLevel);
        Assert.Equal(1, Prefs.GetInt(LumGmPlayerProgress.GameStartKey));
        // The killed run had already finished GameStart, so the next run must not begin it anew.
        Assert.Single(Log.Lines, l => l.Text.Contains("Progress Started: GameStart", StringComparison.Ordinal));
    }

    /// <summary>
    /// The id has to be stored along with the records before the answer arrives; a new id after the
    /// kill would make the same records look new. Once they are accepted, the stored id is removed.
    /// </summary>
    [Fact]
    public void Records_whose_answer_a_killed_run_never_saw_go_again_under_the_same_record_id()
    {
        StartOnline();
        _backend.Enqueue(Path, new ScriptedReply(200, """{"ServerReturnCode":0}""", Gate: new TaskCompletionSource().Task));
        Progress.StartProgress();
        Host.AdvanceSeconds(2);
        Progress.StopProgress(0);
        RunUntil(() => Sent.Count == 1, "the send reaches the backend");

        Kill();
        StartOnline();
        SendAll();

        Assert.Equal((Sent[0]["progress"], Sent[0]["recordId"]), (Sent[^1]["progress"], Sent[^1]["recordId"]));
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressRecordIdKey));
    }

    [Fact]
    public void Failed_sends_back_off_from_ten_seconds_doubling_up_to_a_cap_and_keep_the_records()
    {
        _backend.Default(Path, new ScriptedReply(500, "Internal Server Error"));
        StartOnline();
        Play(2, status: 0);

        foreach (var wait in new[] { 10f, 20f, 40f, 80f, 160f, 160f })
        {
            var sent = Sent.Count;
            // Each pass looks 0.2 seconds before the wait is over and again 0.2 seconds after it,
            // so a retry that comes too early fails as surely as one that comes too late.
            Host.AdvanceSeconds(wait - 0.2f);
            RunUntilRequestsDone();
            Assert.Equal(sent, Sent.Count);
            Host.AdvanceSeconds(0.4f);
            RunUntilRequestsDone();
            Assert.Equal(sent + 1, Sent.Count);
        }

        _backend.Default(Path, Replies.Ok());
        // The wait has reached its cap of 160 seconds, so this is enough to bring the next retry,
        // now answered with success.
        Host.AdvanceSeconds(160);
        SendAll();
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
        Assert.Equal("[" + Record("L001", 1, 2, 0) + "]", Sent[^1]["progress"]);
    }

    /// <summary>
    /// Unlike other refusals, a 413 says something about the size of the batch and nothing about
    /// the records. The four are kept, and after the wait they go as two batches of two.
    /// </summary>
    [Fact]
    public void Records_refused_as_too_large_are_kept_and_go_again_in_smaller_batches()
    {
        Prefs.SetString(LumGmPlayerProgress.PlayerProgressKey, StoredRecords(4));
        _backend.Enqueue(Path, new ScriptedReply(413, """{"ServerReturnCode":3,"error":"the body is larger than the server accepts"}"""));
        StartOnline();
        SendAll();
        Host.AdvanceSeconds(10.5f);
        SendAll();

        // Splitting on "stepName" gives one piece more than there are records, hence the
        // subtraction.
        Assert.Equal(4, Sent[0]["progress"].Split("stepName").Length - 1);
        Assert.Equal([2, 2], Sent.Skip(1).Select(r => r["progress"].Split("stepName").Length - 1));
        // The smaller batch holds different records from the refused one, so it needs an id of its
        // own.
        Assert.NotEqual(Sent[0]["recordId"], Sent[1]["recordId"]);
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>A stored backlog of <paramref name="count"/> distinct level records.</summary>
    private static string StoredRecords(int count)
    {
        // Keys must match their records: for i = 1 the key is "L001" plus status 0, "L0010", and
        // the record below has the same name and status.
        var keys = Enumerable.Range(1, count).Select(i => "\"L" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "0\"");
        var values = Enumerable.Range(1, count).Select(i => Record("L" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), 1, i, 0));
        return "{\"m_keys\":[" + string.Join(",", keys) + "],\"m_values\":[" + string.Join(",", values) + "]}";
    }

    /// <summary>
    /// Codes 5 and 2 are a verdict: sending the same records again could not change it, so they are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(404, """{"ServerReturnCode":5}""")]
    [InlineData(200, """{"ServerReturnCode":5}""")]
    [InlineData(400, """{"ServerReturnCode":2}""")]
    public void A_refusal_of_the_records_clears_them_without_a_retry(int status, string body)
    {
        StartOnline();
        _backend.Enqueue(Path, new ScriptedReply(status, body));

        Play(2, status: 0);
        // Goes past the ten seconds after which a kept record would have been sent again.
        Host.AdvanceSeconds(11);

        Assert.Single(Sent);
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
        // The refusal is logged as an error only where the HTTP status is not 200; the records are
        // cleared in both cases.
        Assert.Equal(status != 200, Errors.Any(e => e.Contains("UpdatePlayerProgress REJECTED!", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Three stretches of 60 seconds must leave no trace: a pause by the game, a pause of the
    /// application and a loss of focus. What counts is 2 + 1 + 0 + 1 = 4 seconds, the time with
    /// none of them active.
    /// </summary>
    [Fact]
    public void Time_while_paused_is_not_counted()
    {
        StartOnline();
        Progress.StartProgress();
        RunUntilRequestsDone();
        Host.AdvanceSeconds(2);
        Progress.PauseProgress();
        Host.AdvanceSeconds(60);
        Progress.ResumeProgress();
        Host.AdvanceSeconds(1);
        Host.World.SendApplicationPause(true);
        Host.AdvanceSeconds(60);
        Host.World.SendApplicationPause(false);
        Host.World.SendApplicationFocus(false);
        Host.AdvanceSeconds(60);
        Host.World.SendApplicationFocus(true);
        Host.AdvanceSeconds(1);

        Progress.StopProgress(1);
        SendAll();

        Assert.Equal("[" + Record("L001", 1, 4, 1) + "]", Sent[^1]["progress"]);
    }

    /// <summary>
    /// Levels 0 and -1 give the same message, hence the count of two. Stopping level 3, which was
    /// not started, gives two messages, one from the lookup and one from the stop, and its status
    /// of 1 must not move the current level.
    /// </summary>
    [Fact]
    public void Levels_below_one_and_steps_that_are_not_running_are_refused_with_messages()
    {
        StartOnline();

        Progress.StartProgress(0);
        Progress.StopProgress(3, 1);
        Progress.PauseProgress(-1);

        Assert.Equal(2, Errors.Count(e => e == "[LumGm] : Level can NOT be lower than 1!"));
        Assert.Contains("[LumGm] [GetNonFinalizedProgress]: Player progress with key L003 does NOT exist!", Errors);
        Assert.Contains("[LumGm] [StopProgress]: Player progress with key L003 does NOT exist!", Errors);
        Assert.Empty(Sent);
        Assert.Equal(1, LumGmPlayerProgress.CurrentLevel);
    }

    /// <summary>
    /// A running step is keyed by its name alone, as its status is known only when it stops, so a
    /// second start of L001 meets the first.
    /// </summary>
    [Fact]
    public void Starting_a_running_step_again_is_refused()
    {
        StartOnline();
        Progress.StartProgress();
        Progress.StartProgress();

        Assert.Contains("[LumGm] : Same progress with key: L001is ALREADY being tracked!", Errors);
    }

    /// <summary>
    /// With tracking off in the handshake's settings, a finished step is neither sent nor left in
    /// Prefs for a later run.
    /// </summary>
    [Fact]
    public void Progress_switched_off_by_the_backend_discards_every_step()
    {
        StartOnline(Replies.GameSettings(trackProgress: false));
        Play(2, status: 0);

        Assert.Empty(Sent);
        Assert.Contains("[LumGm] : Player Progress is disabled in GM. Please enable it.", Errors);
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Unsent_steps_survive_a_restart_and_go_out_with_the_next_runs_handshake()
    {
        Prefs.DeleteKey(LumGmPlayerProgress.GameStartKey);
        StartOnline();
        // Set after the handshake, so the run starts normally and only its progress sends fail.
        _backend.Default(Path, new ScriptedReply(503, """{"ServerReturnCode":-1}"""));
        Progress.StartProgress();
        Host.AdvanceSeconds(7);
        Progress.StopProgress(1);
        SendAll();

        Restart();
        _backend.Default(Path, Replies.Ok());
        StartOnline();
        SendAll();

        // GameStart had already been sent under an id and keeps it; L001 finished later and goes
        // in the following request.
        Assert.Equal(("[" + Record("GameStart", 1, 0, 1) + "]", Sent[0]["recordId"]), (Sent[^2]["progress"], Sent[^2]["recordId"]));
        Assert.Equal("[" + Record("L001", 1, 7, 1) + "]", Sent[^1]["progress"]);
        Assert.Contains("[LumGm] : LumGm is NOT Initialized yet!", Errors);
        Assert.False(Prefs.HasKey(LumGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The application pause is the moment up to which the running step is stored. The next run's
    /// StartProgress picks it up instead of beginning at zero, so 3 seconds before and 2 after give
    /// 5.
    /// </summary>
    [Fact]
    public void With_persistent_progress_a_running_step_survives_a_restart_as_of_the_last_pause()
    {
        var local = new GameSettings { PersistentProgressEnabled = true };
        StartOnline(local: local);
        Progress.StartProgress();
        RunUntilRequestsDone();
        Host.AdvanceSeconds(3);
        Host.World.SendApplicationPause(true);

        Restart();
        StartOnline(local: local);
        Progress.StartProgress();
        Host.AdvanceSeconds(2);
        Progress.StopProgress(1);
        SendAll();

        Assert.Equal("[" + Record("L001", 1, 5, 1) + "]", Sent[^1]["progress"]);
    }

    [Fact]
    public void Damaged_steps_in_the_stored_record_are_left_out_and_the_others_still_go()
    {
        Prefs.SetString(LumGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0010\",\"L0011\"],\"m_values\":[null," + Record("L001", 1, 4, 1) + "]}");
        StartOnline();
        Play(2, status: 0);

        Assert.Contains("[LumGm] : Stored gmPlayerProgress has damaged steps, left out: L0010", Errors);
        Assert.Equal("[" + Record("L001", 1, 4, 1) + "]", Sent[0]["progress"]);
        // The damaged entry leaves nothing behind under its key: the new loss starts with a count
        // of 1 and its own 2 seconds.
        Assert.Equal("[" + Record("L001", 1, 2, 0) + "]", Sent[^1]["progress"]);
    }

    /// <summary>
    /// Text that cannot be parsed costs the whole stored backlog, and the error ends with that text
    /// so it is not lost without trace. The step played afterwards is stored and sent as usual, in
    /// a single request.
    /// </summary>
    [Fact]
    public void A_damaged_stored_record_is_reported_and_the_tracker_carries_on()
    {
        Prefs.SetString(LumGmPlayerProgress.PlayerProgressKey, "{damaged");
        StartOnline();
        Play(2, status: 1);

        Assert.Contains(Errors, e => e.StartsWith("[LumGm] : Stored gmPlayerProgress can NOT be read", StringComparison.Ordinal) && e.EndsWith("{damaged", StringComparison.Ordinal));
        Assert.Equal("[" + Record("L001", 1, 2, 1) + "]", Assert.Single(Sent)["progress"]);
    }
}
