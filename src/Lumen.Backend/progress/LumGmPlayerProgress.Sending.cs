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

    private const string CollectionMemberText = "\"ProgressList\":";

    private bool _isSendAfterInitializedArranged;

    internal void SendProgress()
    {
        _playerProgressCollection.ProgressList = [.. _finalizedPlayerProgressDictionary.Values];
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }

        // Kept in the store until the backend has accepted them, also while the request is in flight.
        SaveProgress();
        CoroutineController.StartCoroutine(SendProgressRoutine(WireProgress()), SendCoroutineKey);
    }

    internal void SaveProgress() => Prefs.SetString(PlayerProgressKey, JsonFields.ToJson(_finalizedPlayerProgressDictionary));

    internal void SaveNonFinalizedProgress() => Prefs.SetString(NonFinalizedPlayerProgressKey, JsonFields.ToJson(_nonFinalizedProgressDictionary));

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

    private IEnumerator SendProgressRoutine(string progress)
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
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
            yield break;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("progress", progress);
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

        if (!failed)
        {
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
        }

        foreach (var step in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + step.Key + " to Finalized Dictionary");
            MergeIntoFinalized(step);
        }

        _waitingToBeSentProgressList.Clear();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            // Saved after the waiting steps joined, so that a restart before the next send keeps them too.
            SaveProgress();
        }

        if (failed)
        {
            CoroutineController.DoAfterGivenTime((float)RetryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
        }
        else if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(SendProgress);
        }
    }

    /// <summary>
    /// Kept and retried when nothing readable came back, when the backend asks for it (-1), or when it
    /// failed itself (5xx): none of these is a verdict on the records.
    /// </summary>
    private static bool IsFailedSend(FormRequest request, Dictionary<string, object?>? result) =>
        result is null
        || (result.TryGetValue(LumGmHelper.ServerReturnCodeKey, out var code) && LumGmHelper.ValueText(code) == "-1")
        || request.StatusCode >= 500;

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
