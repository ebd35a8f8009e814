using System.Globalization;
using Engine.Device;
using Engine.Rendering;
using LumenCoroutine;
using LumenGM.RemoteSettings;
using LumenLog;
using LumenUtils;

namespace LumenGM;

/// <summary>
/// Brings the backend client to life with the scene and turns the application's lifecycle into events:
/// builds <see cref="LumGm"/> when created, starts the handshake on the first frame, and declares the
/// client usable as soon as the remote settings are settled (from the server or the stored copy), so
/// that the game also starts offline. Configure it (<see cref="Configure"/>) before its object is activated.
/// </summary>
public abstract class LumGmControllerBase : SingletonBehaviour<LumGmControllerBase>
{
    private static bool _isInitialized;

    private readonly RemoteBool _idfaAuthenticationOnInitialize = new("idfaAuthenticationOnInitialize", true);
    private int _gameId;
    private string _secretKey = "";
    private string _trackerUrl = "";
    private GameSettings _gameSettings = new();
    private bool _firstFrame;

    /// <summary>The backend client is usable: the remote settings are known.</summary>
    public static event Action? Initialized;

    public static event Action<bool>? PauseStateChanged;

    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    /// <summary>The installed version is below the backend's minimum.</summary>
    public static event Action? UpdateRequired;

    /// <summary>The quality tuning changed the screen resolution (width, height).</summary>
    public static event Action<int, int>? ResolutionChanged;

    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized?.Invoke();
        }
    }

    public LumLog Log { get; private set; } = new(nameof(LumGmControllerBase), DebugLevels.Debug);

    /// <summary>Runs <paramref name="action"/> now when the client is usable, otherwise once when it becomes so.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Initialized += RunOnce;

        void RunOnce()
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized -= RunOnce;
            action();
        }
    }

    /// <summary>The deployed game's backend settings; takes effect when given before the object is activated.</summary>
    public void Configure(LumGmSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Stage != Engine.Scene.LifeStage.Created)
        {
            Log.Error("Configure must come before the controller is activated; the settings are ignored.");
            return;
        }

        _gameId = settings.GameId;
        _secretKey = settings.SecretKey;
        _trackerUrl = settings.TrackerUrl;
        _gameSettings = settings.GameSettings;
    }

    /// <summary>No value before the handshake has succeeded; otherwise whether the backend's minimum version is above the installed one.</summary>
    public bool? IsUpdateRequired()
    {
        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is not initialized yet!");
            return null;
        }

        var installed = LumGm.Config!.ClientVersion;
        var minimum = LumGm.GameSettings!.MinClientVersion;
        Log.Debug("ClientVersion: " + installed.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minimum.ToString("G", CultureInfo.InvariantCulture));
        return minimum > installed;
    }

    /// <summary>Scales the resolution at tuning start by (level + 8) / 18: level 10 is full size, level 1 half.</summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.CurrentCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.CurrentCulture),
            "ApplyQualitySettings");
        var liveTune = LumGm.LiveTune!;
        var width = (int)Math.Round(multiplier * liveTune.InitialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * liveTune.InitialHeight, MidpointRounding.ToEven);
        Screen.SetResolution(width, height, true);
        Log.Debug(string.Create(CultureInfo.CurrentCulture, $"Resolution is set. W: {width}, H: {height}"));
        if (width == liveTune.InitialWidth && height == liveTune.InitialHeight)
        {
            return;
        }

        Log.Debug("Resolution is changed!");
        ResolutionChanged?.Invoke(width, height);
    }

    /// <summary>Back to the state at process start: not initialized, no subscribers.</summary>
    internal static void ResetForTests()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
        Instance = null;
    }

    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log = new LumLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        // Requests validate server certificates by the platform's standard chain rules (the engine's transport).
        var storeIdentifier = Platform.IsAndroid ? AppInfo.PackageId : Platform.IsIOS ? _gameSettings.AppStoreId : "";
        LumGm.UseTrackerUrl(_trackerUrl);
        _ = new LumGm(new LumGmGameSettings(storeIdentifier, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled));
        LumGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroy()
    {
        if (LumGm.LiveTune is { } liveTune)
        {
            liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
        }

        _idfaAuthenticationOnInitialize.Dispose();
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        var config = new LumGmConfig(_gameId, _secretKey);
        LumGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        LumGm.Initialize(config);
        DoAfterInitialized(() =>
        {
            if (_idfaAuthenticationOnInitialize)
            {
                LumGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, callback: null);
            }

            if (IsUpdateRequired() == true)
            {
                Log.Error("Min Client Version requirement does NOT satisfied!");
                UpdateRequired?.Invoke();
            }
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused)
        {
            LumGmConfig.StoreLastActiveAt(DateTime.UtcNow);
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        FocusStateChanged?.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (LumGm.Config is not null)
        {
            LumGmConfig.StoreLastActiveAt(DateTime.UtcNow);
        }

        ApplicationQuit?.Invoke();
    }
}
