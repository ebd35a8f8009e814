using System.Globalization;
using Engine.Serialization;
using Engine.Storage;
using LumenCoroutine;
using LumenGM.Models;
using LumenLog;

namespace LumenGM;

/// <summary>
/// Times each step of the game (the way to the first level, then every level attempt), aggregates the
/// finished steps by name and outcome, and keeps them in the store until the backend has accepted them.
/// Timers stop while the application is paused or out of focus.
/// </summary>
/// <remarks>
/// Every change to the records is saved to disk at once (a finished step, a send, its answer), so a
/// run that is killed loses no finished step. Once the finished records have gone out they are frozen
/// under a record id of their own until the backend has given its verdict, and go out again with the
/// same id, so that a backend which has counted them already knows them again; steps finished
/// meanwhile wait beside them, stored too. A large backlog goes out in batches that stay well under a
/// backend's body limit.
/// </remarks>
public sealed partial class LumGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string WaitingPlayerProgressKey = "gmWaitingPlayerProgress";
    public const string PlayerProgressRecordIdKey = "gmPlayerProgressRecordId";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const double RetryInterval = 10.0;

    private const string GameStartStepName = "GameStart";

    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection = new();
    // Merged by key as they come: a player long offline finishes many steps, and the record stays as small as its keys.
    private readonly PlayerProgressDictionary _waitingToBeSentProgress;
    private readonly PlayerProgressDictionary _nonFinalizedProgressDictionary;
    private readonly PlayerProgressDictionary _finalizedPlayerProgressDictionary;
    private bool _isTrackProgressActive;
    private (int Level, string? Name) _lastLevelStep;

    public LumGmPlayerProgress(bool persistentProgressEnabled)
    {
        _isPersistent = persistentProgressEnabled;
        LumGm.DoAfterInitialized(() => _isTrackProgressActive = LumGm.GameSettings!.TrackProgress);
        LumGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        LumGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = [];
        _finalizedPlayerProgressDictionary = [];
        _waitingToBeSentProgress = [];

        if (!IsGameStartFinished)
        {
            StartProgress(GameStartStepName);
        }

        if (Prefs.HasKey(WaitingPlayerProgressKey) && ReadStored(WaitingPlayerProgressKey) is { } waiting)
        {
            _waitingToBeSentProgress = waiting;
        }

        if (Prefs.HasKey(PlayerProgressKey) && ReadStored(PlayerProgressKey) is { } finalized)
        {
            _finalizedPlayerProgressDictionary = finalized;
            _recordId = finalized.Count > 0 ? Prefs.GetString(PlayerProgressRecordIdKey, null) : null;
        }

        if (_finalizedPlayerProgressDictionary.Count > 0 || _waitingToBeSentProgress.Count > 0)
        {
            SendProgress();
        }

        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey) && ReadStored(NonFinalizedPlayerProgressKey) is { } running)
        {
            _nonFinalizedProgressDictionary = running;
        }
    }

    public LumLog Log { get; } = new(nameof(LumGm), DebugLevels.Debug);

    /// <summary>The tracker's own level counter: 1 at first, one up with every level step won.</summary>
    public static int CurrentLevel => Prefs.GetInt(ProgressLevel, 1);

    private static bool IsGameStartFinished => Prefs.GetInt(GameStartKey) == 1;

    public void StartProgress() => StartProgress(CurrentLevel);

    public void StartProgress(int level)
    {
        if (!IsValidLevel(level))
        {
            return;
        }

        if (!IsGameStartFinished)
        {
            Prefs.SetInt(GameStartKey, 1);
            StopProgress(GameStartStepName, 1);
        }

        StartProgress(LevelStepName(level));
    }

    public void StopProgress(int status) => StopProgress(CurrentLevel, status);

    public void StopProgress(int level, int status)
    {
        if (IsValidLevel(level))
        {
            StopProgress(LevelStepName(level), status);
        }
    }

    public void PauseProgress() => PauseProgress(CurrentLevel);

    public void PauseProgress(int level)
    {
        if (IsValidLevel(level))
        {
            PauseProgress(LevelStepName(level));
        }
    }

    public void ResumeProgress() => ResumeProgress(CurrentLevel);

    public void ResumeProgress(int level)
    {
        if (IsValidLevel(level))
        {
            ResumeProgress(LevelStepName(level));
        }
    }

    internal void StartProgress(string stepName)
    {
        var step = new PlayerProgress(stepName);
        // Built only when written: a step starts and stops with every level.
        if (Log.Writes(DebugLevels.Debug)) Log.Debug("Progress Started: " + stepName);
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var existing))
        {
            if (_isPersistent)
            {
                existing.Resume();
            }
            else
            {
                Log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!");
            }

            return;
        }

        _nonFinalizedProgressDictionary.Add(stepName, step);
    }

    internal void StopProgress(string stepName, int status)
    {
        if (GetNonFinalizedProgress(stepName, nameof(StopProgress)) is not { } step)
        {
            return;
        }

        if (Log.Writes(DebugLevels.Debug)) Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        step.Finalize(status);
        _nonFinalizedProgressDictionary.Remove(stepName);
        if (status == 1 && stepName.Contains('L', StringComparison.Ordinal))
        {
            Prefs.SetInt(ProgressLevel, CurrentLevel + 1);
        }

        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey) || _recordId is not null)
        {
            // The finished records have gone out as they are; this one goes in the next batch.
            Merge(_waitingToBeSentProgress, step);
            SaveWaitingProgress();
        }
        else
        {
            MergeIntoFinalized(step);
            SendProgress();
        }

        Prefs.Save();
    }

    internal void PauseProgress(string stepName) => GetNonFinalizedProgress(stepName, nameof(PauseProgress))?.Pause();

    internal void ResumeProgress(string stepName) => GetNonFinalizedProgress(stepName, nameof(ResumeProgress))?.Resume();

    internal void PauseAllProgresses()
    {
        if (_isPersistent)
        {
            foreach (var step in _nonFinalizedProgressDictionary.Values)
            {
                step.SaveDuration();
            }

            SaveNonFinalizedProgress();
            Prefs.Save();
        }

        foreach (var step in _nonFinalizedProgressDictionary.Values)
        {
            step.Pause();
        }
    }

    internal void ResumeAllProgresses()
    {
        foreach (var step in _nonFinalizedProgressDictionary.Values)
        {
            step.Resume();
        }
    }

    /// <summary>"L" and the level in three digits; the last one is kept, as a level's step is named at its start and again at its end.</summary>
    private string LevelStepName(int level)
    {
        if (_lastLevelStep.Level != level || _lastLevelStep.Name is null)
        {
            _lastLevelStep = (level, "L" + level.ToString("D3", CultureInfo.InvariantCulture));
        }

        return _lastLevelStep.Name;
    }

    private bool IsValidLevel(int level)
    {
        if (level > 0)
        {
            return true;
        }

        Log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName, string caller)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var step))
        {
            return step;
        }

        var message = "Player progress with key " + stepName + " does NOT exist!";
        Log.Error(message, nameof(GetNonFinalizedProgress));
        Log.Error(message, caller);
        return null;
    }

    /// <summary>Repeated attempts with the same outcome become one record with their count and total time.</summary>
    private static void Merge(PlayerProgressDictionary records, PlayerProgress step)
    {
        var key = step.Key;
        if (records.TryGetValue(key, out var record))
        {
            record.stepCount += step.stepCount;
            record.stepDuration += step.stepDuration;
        }
        else
        {
            records.Add(key, step);
        }
    }

    private void MergeIntoFinalized(PlayerProgress step) => Merge(_finalizedPlayerProgressDictionary, step);

    /// <summary>Stores the steps waiting behind the records that are out, merged by key, or deletes the record when there are none.</summary>
    private void SaveWaitingProgress()
    {
        if (_waitingToBeSentProgress.Count == 0)
        {
            Prefs.DeleteKey(WaitingPlayerProgressKey);
            return;
        }

        SaveRecords(WaitingPlayerProgressKey, _waitingToBeSentProgress);
    }

    /// <summary>
    /// A stored set of steps; a damaged record is reported with its text and read as none, and steps
    /// without a name (damaged entries) are reported and left out, so that they cannot break a merge.
    /// </summary>
    private PlayerProgressDictionary? ReadStored(string key)
    {
        var text = Prefs.GetString(key, "");
        PlayerProgressDictionary? stored;
        try
        {
            stored = JsonFields.FromJson<PlayerProgressDictionary>(text);
        }
        catch (JsonParseException e)
        {
            Log.Error("Stored " + key + " can NOT be read (" + e.Message + "): " + text);
            return null;
        }

        if (stored is null)
        {
            return null;
        }

        var damaged = stored.Where(entry => string.IsNullOrEmpty(entry.Value?.stepName)).Select(entry => entry.Key).ToList();
        if (damaged.Count > 0)
        {
            Log.Error("Stored " + key + " has damaged steps, left out: " + string.Join(", ", damaged));
            foreach (var name in damaged)
            {
                stored.Remove(name);
            }
        }

        return stored;
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAllProgresses();
        }
        else
        {
            ResumeAllProgresses();
        }
    }

    private void OnFocusStateChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            ResumeAllProgresses();
        }
        else
        {
            PauseAllProgresses();
        }
    }
}
