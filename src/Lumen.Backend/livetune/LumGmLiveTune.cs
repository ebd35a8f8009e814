using System.Globalization;
using Engine.Device;
using Engine.Rendering;
using Engine.Storage;
using LumenCoroutine;
using LumenLog;
using LumenUtils;

namespace LumenGM;

/// <summary>
/// Chooses a graphics quality level from 1 to 10 so that the game runs near a target frame rate. A
/// level is only a number: applying one raises <see cref="QualitySettingsApplied"/>, which the
/// lifecycle controller turns into a screen resolution. After the handshake the level comes from an
/// earlier completed tuning on the device, else the backend, else a two-second measurement; hosts may
/// refine it with <see cref="TakeSnapshot"/> and <see cref="ApplyResult"/> until it settles.
/// </summary>
public partial class LumGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const int MinQualitySetting = 1;
    private const int MaxQualitySetting = 10;

    private readonly OrderedDictionary<int, float> _previousSamples = [];
    private readonly LumGmFpsSampler _fpsSampler = new();
    private readonly int _minInitialFpsLimit = 20;
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = MaxQualitySetting;
    private int _currentQualitySetting = MaxQualitySetting;

    public LumGmLiveTune() => LumGm.DoAfterInitialized(OnHandshakeSucceeded);

    /// <summary>Raised whenever a level is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised once with the final level, its frame rate and where it came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public LumLog Log { get; } = new(nameof(LumGmLiveTune), DebugLevels.Debug);

    /// <summary>No further measurement or change is made.</summary>
    public bool IsTuningCompleted { get; private set; }

    public int InitialWidth { get; private set; }

    public int InitialHeight { get; private set; }

    /// <summary>On when the device switch ("LiveTuneEnabled", on when absent) and the backend's game setting both are.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                _isLiveTuneEnabled = Prefs.HasKey(LiveTuneEnabledKey) ? Prefs.GetInt(LiveTuneEnabledKey) : 1;
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>The start-up measurement: 30 readings over two seconds.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, averageFps =>
        {
            RecordSample(_currentQualitySetting, averageFps);
            if (averageFps / _targetFps > 0.75f)
            {
                Log.Debug("Average FPS: " + Text(averageFps) + ", No need to QuickTune!");
                return;
            }

            _initialFps = (int)averageFps;
            var qualitySetting = CalculateQualitySetting(averageFps, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(averageFps) + ", QualitySetting: " + Text(qualitySetting));
            SetQualitySetting(qualitySetting);
        });
    }

    /// <summary>A measurement of <paramref name="duration"/> seconds, to be evaluated by <see cref="ApplyResult"/>.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, averageFps =>
        {
            Log.Debug("## Average FPS: " + Text(averageFps));
            RecordSample(_currentQualitySetting, averageFps);
            if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
            {
                _initialFps = (int)averageFps;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }

            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = averageFps;
            _waitingForApplyResult = true;
        });
    }

    /// <summary>Moves to a level (clamped to 1 … 10); a level tried before ends the search on the best one measured.</summary>
    protected virtual void SetQualitySetting(int qualitySetting)
    {
        var level = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        if (level == _currentQualitySetting)
        {
            ApplyQualitySetting(_currentQualitySetting);
            return;
        }

        var isLoop = _previousSamples.ContainsKey(level);
        if (isLoop)
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var best = _previousSamples.First();
            foreach (var sample in _previousSamples)
            {
                if (sample.Value > best.Value)
                {
                    best = sample;
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(best.Key) + ", FPS: " + Text(best.Value));
            level = best.Key;
            _fpsOnlastSnapshot = best.Value;
        }

        Log.Debug("Set QualitySetting: " + Text(level));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = level;
        ApplyQualitySetting(level);
        if (isLoop)
        {
            SetFinalQualitySetting(level);
        }
    }

    /// <summary>The level that would reach the target: averageFps × 9 / targetFps + 1, rounded half to even, in 1 … 10.</summary>
    internal static int CalculateQualitySetting(float averageFps, int targetFps) =>
        Math.Clamp((int)Math.Round(averageFps * 9.0 / targetFps + 1, MidpointRounding.ToEven), MinQualitySetting, MaxQualitySetting);

    private static string Text(float value) => value.ToString(CultureInfo.CurrentCulture);

    private static string Text(int value) => value.ToString(CultureInfo.CurrentCulture);

    private void OnHandshakeSucceeded(Dictionary<string, object?> parameters, LumGmGameSettings gameSettings)
    {
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        InitialWidth = Screen.Width;
        InitialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied)
        {
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        LumGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
            {
                QuickTune();
            }
        });
    }

    /// <summary>A level stored by an earlier completed tuning is final.</summary>
    private bool ApplyLocalConfig()
    {
        var stored = Prefs.GetInt(QualitySettingKey, -1);
        if (stored < 0)
        {
            return false;
        }

        _receivedQualitySetting = stored;
        IsTuningCompleted = true;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
        return ApplyConfig(stored);
    }

    /// <summary>The backend's level is taken but not final: snapshots may still refine it.</summary>
    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!int.TryParse(LumGmHelper.ValueText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = level;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(level));
        return ApplyConfig(level);
    }

    private bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    private void RecordSample(int qualitySetting, float averageFps)
    {
        if (!_previousSamples.TryAdd(qualitySetting, averageFps))
        {
            Log.Warning("Sample is ALREADY recorded");
        }
    }

    private void ApplyQualitySetting(int qualitySetting)
    {
        Application.TargetFrameRate = _targetFps;
        Application.VSyncCount = 0;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }
}
