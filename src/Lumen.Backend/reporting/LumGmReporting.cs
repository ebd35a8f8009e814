/*
 * Gathers play time and watched ads and posts them as a session report at each pause. The
 * constructor subscribes to the advertising id events at once, but pause handling and the
 * stopwatch begin only after LumGm is initialized. SaveAdWatched fills the counters and the
 * impression dictionary, OnSessionPauseStateChanged measures the segment, and ReportSession sends
 * one of the two ad records and then clears both.
 */
using System.Globalization;
using Engine.Device;
using Engine.Serialization;
using LumenGM.Models;
using LumenLog;
using LumenUtils;

namespace LumenGM;

/// <summary>
/// Reports to the backend what happened rather than what is configured: a session report at every
/// pause (play time and ads since the last report), purchases, the push token, A/B assignments and
/// the advertising id.
/// </summary>
public sealed partial class LumGmReporting
{
    public const string UpdateSessionPath = "/updateSession";

    /// <summary>
    /// Seconds to wait before the push token or advertising id is sent again.
    /// </summary>
    private const int _retryInterval = 10;

    private readonly RealStopwatch _stopwatch;
    /// <summary>
    /// Keyed by network and format, as in "NaN_Banner", with one summed entry for each pair.
    /// </summary>
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection;
    /// <summary>
    /// These counters are kept alongside the dictionary because LegacyMarketingEnabled is read only
    /// when a report is built, and it decides which of the two is sent.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;

    public LumGmReporting()
    {
        _stopwatch = new RealStopwatch();
        _impressionDataCollection = [];
        Log = new LumLog(nameof(LumGm), DebugLevels.Debug);
        LumGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only an undecided permission is worth waiting for; with any other status the handler is
        // not attached.
        if (LumGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            LumGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        // Pauses before initialization go unheard, and the time until then is not counted.
        LumGm.DoAfterInitialized(() =>
        {
            LumGmControllerBase.PauseStateChanged += OnSessionPauseStateChanged;
            Log.Debug("Initial session date set!");
            _stopwatch.Start();
        });
    }

    public LumLog Log { get; }

    /// <summary>Counts an ad of the format and records it as an impression of the network "NaN".</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        // Stays null for a format without a case: no counter moves, but the impression is still
        // recorded, under the key "NaN_".
        string? formatText = null;
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                formatText = "Banner";
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                formatText = "Rewarded Video";
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                formatText = "Fullscreen";
                break;
        }

        SaveAdWatched(new ImpressionData("NaN", null, formatText, 1, 0f, null));
        Log.Debug("Ad Watch is count");
    }

    /// <summary>Records an impression; one of the same network and format already recorded adds up with it.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        // The ad group and SDK version are not part of the key, so a merged entry keeps those of
        // the first impression recorded.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", impressionData.AdNetwork, impressionData.AdUnitFormat);
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            stored.WatchCount += impressionData.WatchCount;
            stored.AdRevenue += impressionData.AdRevenue;
            // ImpressionData is a struct, so stored is a copy and the sums must be written back.
            // Counts 2 and 1 with revenues 0.5 and 0.25 become 3 and 0.75.
            _impressionDataCollection[key] = stored;
        }
        else
        {
            _impressionDataCollection.Add(key, impressionData);
        }
    }

    /// <summary>Attribution is not integrated in this system.</summary>
    public void UpdatePlayerAttribution()
    {
    }

    private void OnSessionPauseStateChanged(bool paused)
    {
        if (!paused)
        {
            // Restart sets the elapsed time back to zero, so time spent paused is left out and
            // each report covers one segment between resume and pause.
            _stopwatch.Restart();
            return;
        }

        _stopwatch.Stop();
        // Halves go to the even neighbour: 1.5 and 2.5 seconds both become 2, and 0.5 becomes 0,
        // which ReportSession turns down.
        var duration = (int)Math.Round(_stopwatch.Elapsed.TotalSeconds, MidpointRounding.ToEven);
        ReportSession(duration);
        Log.Debug("Paused,\nTimeBeforePause: " + duration.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the segment's play time and ads without waiting for an answer; the counters then start over.</summary>
    private void ReportSession(int duration)
    {
        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is NOT initialized yet!");
            return;
        }

        // Leaving here skips the reset at the end, so ads watched in a very short segment are
        // carried into the next report.
        if (duration <= 0)
        {
            Log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("duration", duration);
        if (LumGm.GameSettings!.LegacyMarketingEnabled)
        {
            form.AddField("rewardedWatched", _rewardedCountInCurrentSession)
                .AddField("interstitialWatched", _interstitialCountInCurrentSession)
                .AddField("bannerWatched", _bannerCountInCurrentSession);
        }
        else
        {
            // The container supplies the outer JSON key; with no ads recorded the list is sent
            // empty.
            var container = new ImpressionDataContainer { impressionDataList = [.. _impressionDataCollection.Values] };
            form.AddField("impressionData", JsonFields.ToJson(container));
        }

        form.Post(UpdateSessionPath, 0);
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Session report Duration: {duration}\nBanner Count: {_bannerCountInCurrentSession}\nInterstitial Count: {_interstitialCountInCurrentSession}\nRewarded Count: {_rewardedCountInCurrentSession}"));
        // Cleared whatever the outcome of the request, so a failed report is not sent again. The
        // reset must follow both the form and the log line, which read these values, and it covers
        // the record that was not sent too.
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        _impressionDataCollection.Clear();
    }
}
