using System.Collections;
using System.Globalization;
using Engine.Net;
using Engine.Serialization;
using Engine.Storage;
using LumenCoroutine;
using LumenGM.Models;

namespace LumenGM;

public sealed partial class LumGmPlayerProgress
{
    public const string UpdatePlayerProgressPath = "/updatePlayerProgress";
    public const int TimeoutSeconds = 10;

    /// <summary>The optional field naming the records of one send; a backend that knows it counts them once however often they come.</summary>
    public const string RecordIdField = "recordId";

    /// <summary>Longest wait between two attempts: failed sends wait <see cref="RetryInterval"/>, then twice as long each time up to this.</summary>
    public const double MaxRetryInterval = 160.0;

    /// <summary>
    /// The most a batch's "progress" field may take once encoded, and the most records it may hold: half
    /// the reference server's 64 KiB body limit, and half its record limit, so that the envelope fits too.
    /// </summary>
    public const int MaxBatchBytes = 32 * 1024;

    public const int MaxBatchRecords = 500;

    private const string CollectionMemberText = "\"ProgressList\":";
    private const int PayloadTooLarge = 413;

    private bool _isSendAfterInitializedArranged;
    private string? _recordId;
    private double _retryInterval = RetryInterval;
    private int _batchRecordLimit = MaxBatchRecords;

    internal void SendProgress()
    {
        if (_recordId is null && !FreezeBatch())
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }

        _playerProgressCollection.ProgressList = [.. _finalizedPlayerProgressDictionary.Values];
        CoroutineController.StartCoroutine(SendProgressRoutine(WireProgress(), _recordId!), SendCoroutineKey);
    }

    /// <summary>
    /// Gives the finished records their record id, first taking in the waiting steps when nothing is
    /// finished, and leaving records beyond one batch waiting. Saved before anything goes out, so that a
    /// run killed while the request is in flight sends the same records with the same id next time.
    /// </summary>
    private bool FreezeBatch()
    {
        if (_finalizedPlayerProgressDictionary.Count == 0)
        {
            MoveWaitingIntoFinalized();
        }

        if (_finalizedPlayerProgressDictionary.Count == 0)
        {
            return false;
        }

        var bytes = 0;
        var kept = 0;
        foreach (var key in _finalizedPlayerProgressDictionary.Keys.ToList())
        {
            var step = _finalizedPlayerProgressDictionary[key];
            bytes += FormRequest.Encode([new("", JsonFields.ToJson(step) + ",")]).Length;
            if (kept > 0 && (kept >= _batchRecordLimit || bytes > MaxBatchBytes))
            {
                _finalizedPlayerProgressDictionary.Remove(key);
                Merge(_waitingToBeSentProgress, step);
                continue;
            }

            kept++;
        }

        _recordId = Guid.NewGuid().ToString("N");
        SaveProgress();
        SaveWaitingProgress();
        Prefs.SetString(PlayerProgressRecordIdKey, _recordId);
        Prefs.Save();
        return true;
    }

    internal void SaveProgress() => SaveRecords(PlayerProgressKey, _finalizedPlayerProgressDictionary);

    internal void SaveNonFinalizedProgress() => SaveRecords(NonFinalizedPlayerProgressKey, _nonFinalizedProgressDictionary);

    /// <summary>Stores a set of steps as JSON, written into the store's record as bytes: no string per level's end.</summary>
    private static void SaveRecords(string key, PlayerProgressDictionary records) =>
        JsonFields.WriteJsonUtf8(records, key, static (json, recordKey) => Prefs.SetStringUtf8(recordKey, json));

    internal void DeleteProgress()
    {
        if (Prefs.HasKey(PlayerProgressKey))
        {
            Prefs.DeleteKey(PlayerProgressKey);
        }

        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
        {
            Prefs.DeleteKey(NonFinalizedPlayerProgressKey);
        }
    }

    /// <summary>The records as the bare JSON array the backend reads: {"ProgressList":[…]} without its wrapper.</summary>
    private string WireProgress()
    {
        var collection = JsonFields.ToJson(_playerProgressCollection).Replace(CollectionMemberText, "", StringComparison.Ordinal);
        return collection[1..^1];
    }

    private IEnumerator SendProgressRoutine(string progress, string recordId)
    {
        if (!LumGm.IsInitialized)
        {
            Log.Error("LumGm is NOT Initialized yet!");
            ArrangeSendAfterInitialized();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgress.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
            ForgetBatch();
            Prefs.Save();
            yield break;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("progress", progress)
            .AddField(RecordIdField, recordId);
        using var request = form.Post(UpdatePlayerProgressPath, TimeoutSeconds);
        Log.Debug("Sending UpdatePlayerProgress request");
        while (!request.IsDone)
        {
            yield return null;
        }

        LumGmHelper.GetServerResult(request.Text, out var result);
        var failed = IsFailedSend(request, result);
        if (failed || request.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
        }

        if (failed)
        {
            if (request.StatusCode == PayloadTooLarge)
            {
                // Not counted: the same records go again in smaller batches.
                _batchRecordLimit = Math.Max(1, _finalizedPlayerProgressDictionary.Count / 2);
                ForgetBatch();
            }

            Prefs.Save();
            CoroutineController.DoAfterGivenTime((float)_retryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
            _retryInterval = Math.Min(_retryInterval * 2, MaxRetryInterval);
            yield break;
        }

        _retryInterval = RetryInterval;
        _finalizedPlayerProgressDictionary.Clear();
        DeleteProgress();
        ForgetBatch();
        MoveWaitingIntoFinalized();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            // Saved after the waiting steps joined, so that a restart before the next send keeps them too.
            SaveProgress();
        }

        Prefs.Save();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(SendProgress);
        }
    }

    private void ForgetBatch()
    {
        _recordId = null;
        Prefs.DeleteKey(PlayerProgressRecordIdKey);
    }

    private void MoveWaitingIntoFinalized()
    {
        foreach (var step in _waitingToBeSentProgress.Values)
        {
            if (Log.Writes(LumenLog.DebugLevels.Debug)) Log.Debug("Adding Waiting Progress: " + step.Key + " to Finalized Dictionary");
            MergeIntoFinalized(step);
        }

        _waitingToBeSentProgress.Clear();
        SaveWaitingProgress();
    }

    /// <summary>
    /// Kept and retried when nothing readable came back, when the backend asks for it (-1), when it
    /// failed itself (5xx), or when the records did not fit its body limit (413): none of these is a
    /// verdict on the records.
    /// </summary>
    private static bool IsFailedSend(FormRequest request, Dictionary<string, object?>? result) =>
        result is null
        || (result.TryGetValue(LumGmHelper.ServerReturnCodeKey, out var code) && LumGmHelper.ValueText(code) == "-1")
        || request.StatusCode >= 500
        || request.StatusCode == PayloadTooLarge;

    private void ArrangeSendAfterInitialized()
    {
        if (_isSendAfterInitializedArranged)
        {
            return;
        }

        _isSendAfterInitializedArranged = true;
        LumGm.DoAfterInitialized(() =>
        {
            _isSendAfterInitializedArranged = false;
            SendProgress();
        });
    }
}
