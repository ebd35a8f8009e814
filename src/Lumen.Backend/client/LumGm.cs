using System.Globalization;
using Engine.Device;
using LumenGM.RemoteSettings;
using LumenLog;

namespace LumenGM;

/// <summary>
/// The backend client's facade: configuration, player id, game settings, remote settings and the
/// reporting, progress and quality components, the handshake, and the envelope of every request.
/// All state is static; constructing it (once, by the lifecycle controller) fills that state.
/// </summary>
public sealed partial class LumGm
{
    public const double ClientApiVersion = 1.0;
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string AndroidStorePagePrefix = "https://play.google.com/store/apps/details?id=";
    public const string IosStorePagePrefix = "https://apps.apple.com/app/id";

    private static LumRemoteSettingsProvider? _remoteSettings;
    private static InitializationStatus _status;
    private static bool _failedOnce;
    private static Dictionary<string, object?>? _parameters;
    private static DateTime _serverTime = DateTime.MinValue;
    private static TimeSpan _serverClientTimeDiff;
    private static string _trackerUrl = "";

    /// <summary>Stores the game settings and creates the client's components, each of which waits for the handshake.</summary>
    public LumGm(LumGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        LumGmIDFAController.Initialize();
        Reporting = new LumGmReporting();
        LiveTune = new LumGmLiveTune();
        PlayerProgress = new LumGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised when the handshake has succeeded, with the reply and the game settings.</summary>
    public static event Action<Dictionary<string, object?>, LumGmGameSettings>? Initialized;

    /// <summary>Raised with every change of <see cref="Status"/>.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    public static LumLog Log { get; } = new(nameof(LumGm), DebugLevels.Debug);

    public static LumGmConfig? Config { get; private set; }

    public static LumGmGameSettings? GameSettings { get; private set; }

    public static LumGmReporting? Reporting { get; private set; }

    public static LumGmLiveTune? LiveTune { get; private set; }

    public static LumGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The backend's player id; not 0 only after a successful handshake.</summary>
    public static long PlayerId { get; private set; }

    /// <summary>Base URL of every request, without a trailing slash; a setting of the app.</summary>
    public static string LumGmTrackerUrl => _trackerUrl;

    /// <summary>The platform id reported where the platform is neither iOS nor Android.</summary>
    public static int SimulatePlatform { get; set; }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>The remote-settings provider, created on first read.</summary>
    public static LumRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new LumGmRemoteSettings();

    /// <summary>The server time received in the handshake; the minimum date until then.</summary>
    public static DateTime ServerTime
    {
        get => _serverTime;
        private set
        {
            _serverTime = value;
            _serverClientTimeDiff = DateTime.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
                     + " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>UTC now on the server's clock once known; the device's UTC now before.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? DateTime.UtcNow - _serverClientTimeDiff : DateTime.UtcNow;

    /// <summary>Runs <paramref name="action"/> with the reply and the game settings now if initialized, else once after the handshake.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, LumGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters!, GameSettings!);
            return;
        }

        Initialized += RunOnce;

        void RunOnce(Dictionary<string, object?> parameters, LumGmGameSettings gameSettings)
        {
            Initialized -= RunOnce;
            action(parameters, gameSettings);
        }
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>A new form holding the envelope: "clientApiVersion", "secretKey", "gameId".</summary>
    public static LumGmRequestForm CreateRequest() =>
        new LumGmRequestForm()
            .AddField("clientApiVersion", ClientApiVersion.ToString(CultureInfo.InvariantCulture))
            .AddField("secretKey", Config?.SecretKey)
            .AddField("gameId", Config?.GameId ?? 0);

    /// <summary>Opens the app's store page.</summary>
    public static void OpenStorePage()
    {
        var url = Platform.IsAndroid
            ? AndroidStorePagePrefix + GameSettings?.AppStoreId
            : IosStorePagePrefix + GameSettings?.AppStoreId;
        Application.OpenUrl(url);
    }

    /// <summary>Points every request at the backend; the lifecycle controller passes the app's setting.</summary>
    internal static void UseTrackerUrl(string trackerUrl) => _trackerUrl = trackerUrl ?? "";

    /// <summary>Back to the state at process start.</summary>
    internal static void ResetForTests()
    {
        Config = null;
        GameSettings = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        PlayerId = 0;
        _remoteSettings = null;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        _serverTime = DateTime.MinValue;
        _serverClientTimeDiff = TimeSpan.Zero;
        _trackerUrl = "";
        SimulatePlatform = 0;
        Initialized = null;
        StatusChanged = null;
    }
}
