/*
 * Turns the frame rate measured by TakeSnapshot into another quality level to try or a final one.
 * ApplyResult consumes the waiting result and hands it to Decide as fractions of the target;
 * Decide then moves on through SetQualitySetting or ends in SetFinalQualitySetting. Hosts
 * alternate TakeSnapshot and ApplyResult, because no snapshot is taken while a result waits.
 * Settling stores the level, which ApplyLocalConfig finds on a later run, and starts a coroutine
 * that posts it to the backend.
 */
using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Storage;
using LumenCoroutine;

namespace LumenGM;

public partial class LumGmLiveTune
{
    public const string PerformancePath = "/performance";

    /// <summary>Evaluates the last snapshot: moves the level, or settles on it.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            // After a stored or backend level the first snapshot only sets a baseline.
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            // Clearing the flag lets TakeSnapshot measure again; CanBeTuned refuses while it is
            // set.
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        // The target drops to 30 at 20 fps or less on any level, or at 40 or less on level 5 and
        // below. Level 4 at 38 fps then has a ratio of 1.27 instead of 0.63, so it can settle.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= 2 * _minInitialFpsLimit))
        {
            _targetFps = 30;
        }

        var ratio = last / _targetFps;
        var increase = (last - previous) / _targetFps;
        Log.Debug(string.Format(CultureInfo.CurrentCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, previous, _currentQualitySetting));
        Decide(ratio, increase, previous, last);
    }

    /// <summary>Reports a final level to the backend's "/performance"; one attempt.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>
    /// Order matters: the ratio tests come first, so the later branches see only rates at or below
    /// 0.9 of the target. An increase of 0.3 means 18 fps at a target of 60.
    /// </summary>
    private void Decide(float ratio, float increase, float previous, float last)
    {
        // Halves round to even: 10 and 7 give 8, but 5 and 4 give 4, the current level, hence the
        // single steps below.
        var mid = (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);
        if (ratio > 0.95 && increase > 0.3 && previous >= 0f)
        {
            // Going from level 10 at 30 fps to level 4 at 60 is an increase of 0.5, so 7 is tried.
            // A previous of -1 means no earlier snapshot to compare with.
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting + 1 : mid);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (Math.Abs((double)increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == _currentQualitySetting ? _currentQualitySetting - 1 : mid);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            // Going back may have landed on a level tried before, which already settled the search.
            if (!IsTuningCompleted)
            {
                SetFinalQualitySetting(_currentQualitySetting);
            }
        }
        else
        {
            Log.Debug("Got better");
            var calculated = CalculateQualitySetting(last, _targetFps);
            // The level requested is below the current one: 40 fps at a target of 60 calculates 7,
            // which is used from level 10, while level 6 steps to 5.
            SetQualitySetting(calculated < _currentQualitySetting ? calculated : _currentQualitySetting - 1);
        }
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        // Set first, so TuningCompleted handlers already see the search as over.
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        Prefs.SetInt(QualitySettingKey, qualitySetting);
        // Replaces the target set by ApplyQualitySetting with the measured rate, fraction dropped:
        // 57.8 becomes 57.
        Application.TargetFrameRate = (int)_fpsOnlastSnapshot;
        // With no level received the field is 0, outside 1 to 10, so the source becomes Runtime.
        if (qualitySetting != _receivedQualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformance(qualitySetting, _initialFps, (int)_fpsOnlastSnapshot);
        TuningCompleted?.Invoke(qualitySetting, (int)_fpsOnlastSnapshot, _source);
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        // Config is read only past this check; before the handshake the report is dropped, not
        // queued.
        if (!LumGm.IsInitialized)
        {
            Log.Error("LumGm is NOT Initialized yet!");
            yield break;
        }

        var config = LumGm.Config!;
        Log.Debug(string.Format(CultureInfo.CurrentCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            LumGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = LumGm.CreateRequest()
            .AddField("deviceModel", config.DeviceModel)
            .AddField("deviceOs", config.DeviceOs)
            .AddField("qualitySetting", qualitySetting)
            .AddField("initialFps", initialFps)
            .AddField("finalFps", finalFps);
        using var request = form.Post(PerformancePath, 0);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
        }
        else if (LumGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
