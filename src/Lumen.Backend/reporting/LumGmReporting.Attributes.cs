/*
 * Sends the push token, an A/B assignment and the advertising id to the backend, each from a
 * coroutine that posts a form and yields frame by frame until the request is done. Flags in
 * LumGm.Config keep an accepted push token or advertising id from being posted again. Those two
 * are tried again after _retryInterval seconds when the request fails, while an A/B assignment
 * gets one attempt. The forms carry the player id, so no routine posts before LumGm is
 * initialized.
 */
using System.Collections;
using System.Globalization;
using LumenCoroutine;
using LumenGM.Models;

namespace LumenGM;

public sealed partial class LumGmReporting
{
    public const string PushAttributesPath = "/updatePlayerPushAttributes";
    public const string AbTestAttributesPath = "/updatePlayerAbTestAttributes";
    public const string AdvertiserIdPath = "/updatePlayerAdvertiserId";
    public const int AttributesTimeoutSeconds = 10;

    /// <summary>Sends the push token once per installation, after the handshake; retried every 10 s until accepted.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug("PushToken: " + Redacted.Describe(pushToken) + ", OneSignalId: " + oneSignalId, nameof(UpdatePushToken));
        LumGm.DoAfterInitialized(() => CoroutineWorker.Instance.StartRoutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    /// <summary>Reports an A/B assignment once; the callback hears whether the backend took it.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineWorker.Instance.StartRoutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }

        // A null Config does not equal true, so it passes this check and is left to the
        // initialization test below.
        if (LumGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", nameof(UpdatePushTokenRoutine));
            yield break;
        }

        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is NOT initialized yet!", nameof(UpdatePushTokenRoutine));
            yield break;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("pushToken", pushToken);
        using var request = form.Post(PushAttributesPath, AttributesTimeoutSeconds);
        while (!request.IsDone)
        {
            yield return null;
        }

        // Acceptance takes both a 200 and a reply that GetServerResult approves; a 200 with a
        // refused result still goes to the retry below.
        if (request.StatusCode == 200 && LumGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Debug("Push Token is updated successfully");
            // Set only after acceptance, so a failed attempt stays eligible and a later call stops
            // at the check above.
            LumGm.Config!.IsPushTokenSent = true;
            yield break;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text));
        // The retry goes through UpdatePushToken, so the checks at the top run again and a token
        // accepted in the meantime is not posted twice. There is no limit on the number of
        // attempts.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is NOT initialized yet!", nameof(UpdateAbTestAttributesCoroutine));
            yield break;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("abTestId", abTestId)
            .AddField("abTestGroup", abTestGroup);
        using var request = form.Post(AbTestAttributesPath, AttributesTimeoutSeconds);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        while (!request.IsDone)
        {
            yield return null;
        }

        // The status code alone decides here; the reply text is not parsed, unlike for the push
        // token.
        if (request.StatusCode != 200)
        {
            Log.Error("AB Test update FAILED!");
        }
        else
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }

        // Gives true for 200 and false for any other status, such as 500. Nothing is scheduled
        // after a failure, so another attempt needs a new call.
        callback?.Invoke(request.StatusCode == 200);
    }

    /// <summary>
    /// Subscribed in the constructor. The first-session test is put off until the controller is
    /// initialized, and a null Config counts as not being the first session.
    /// </summary>
    private void OnAdvertisingIdReceived() =>
        LumGmControllerBase.DoAfterInitialized(() =>
        {
            if (LumGm.Config?.IsFirstSession == true)
            {
                UpdateAdvertisingId();
            }
            else
            {
                Log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // The handler removes itself before looking at the status, so only the first change is
        // acted on: Denied followed later by Authorized sends nothing from here.
        LumGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            UpdateAdvertisingId();
        }
    }

    private void UpdateAdvertisingId() => CoroutineWorker.Instance.StartRoutine(ReportAdvertisingIdCoroutine());

    private IEnumerator ReportAdvertisingIdCoroutine()
    {
        var advertisingId = LumGm.Config?.AdvertisingId;
        // Without a usable id the routine ends quietly and schedules no retry; a new trigger has
        // to start it again.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == LumGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is NOT initialized yet!", nameof(ReportAdvertisingIdCoroutine));
            // Queues the whole routine instead of just the request, so the id and the sent flag
            // are read afresh after initialization.
            LumGm.DoAfterInitialized(UpdateAdvertisingId);
            yield break;
        }

        // Config cannot be null here, because a non-empty id was just read from it without a yield
        // in between. The flag matters because both the id's arrival and the permission change can
        // lead to this routine.
        if (LumGm.Config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("advertiserId", advertisingId);
        using var request = form.Post(AdvertiserIdPath, AttributesTimeoutSeconds);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.StatusCode == 200)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            LumGm.Config.IsAdvertisingIdUpdated = true;
            yield break;
        }

        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        // Starts over from the top after the wait, so a changed id is picked up and a flag set
        // meanwhile ends the retries.
        CoroutineController.DoAfterGivenTime(_retryInterval, UpdateAdvertisingId);
    }
}
