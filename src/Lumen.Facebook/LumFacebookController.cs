using System.Globalization;
using Engine.Scene;
using Engine.Storage;
using LumenGM;
using LumenGM.Models;
using LumenLog;
using Sdk.Facebook;

namespace LumenFacebook;

/// <summary>
/// Starts the Facebook SDK when the application starts, sets its advertiser-tracking flag from the
/// tracking authorization, activates the app and logs app events; events reported before activation
/// wait for it and go out in order.
/// </summary>
public static class LumFacebookController
{
    public const string FirstOpenEvent = "FB_FirstOpen";
    public const string FirstLevelCompletedEvent = "FB_FirstLevelCompleted";

    private const string _isFirstSessionKey = "gmFbIsFirstTime";

    private static readonly LumLog _log = new(nameof(LumFacebookController), DebugLevels.Debug);
    private static bool _isActivated;
    private static bool _isFirstSession;

    /// <summary>Raised once the app has been activated with Facebook.</summary>
    public static event Action? Activated;

    /// <summary>
    /// The start-up hook: runs <see cref="Initialize"/> once, when <paramref name="world"/> has loaded its
    /// first scene.
    /// </summary>
    public static void InitializeAfterFirstSceneLoad(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SceneLoaded += OnFirstSceneLoaded;

        void OnFirstSceneLoaded(string sceneName)
        {
            world.SceneLoaded -= OnFirstSceneLoaded;
            Initialize();
        }
    }

    /// <summary>Marks the first start (and reports it), then starts the SDK.</summary>
    public static void Initialize()
    {
        _isFirstSession = !Prefs.HasKey(_isFirstSessionKey);
        if (_isFirstSession)
        {
            Prefs.SetInt(_isFirstSessionKey, 0);
            Report(FirstOpenEvent, null, null);
        }

        if (FB.IsInitialized)
        {
            OnInitialized();
            _log.Debug("Facebook SDK is already INITIALIZED!", nameof(Initialize));
            return;
        }

        FB.Init(OnInitComplete, OnHideGame);
        _log.Debug("Initializing Facebook SDK", nameof(Initialize));
    }

    /// <summary>Logs an app event now if activated, otherwise as soon as activation happens.</summary>
    public static void Report(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        DoAfterActivated(() =>
        {
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} logged", eventName), nameof(Report));
            FB.LogAppEvent(eventName, valueToSum, parameters);
        });
    }

    public static void ReportFirstLevelCompleted() => Report(FirstLevelCompletedEvent, null, null);

    /// <summary>Runs <paramref name="action"/> now if activated, otherwise once on activation, in the order asked.</summary>
    public static void DoAfterActivated(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_isActivated)
        {
            action();
            return;
        }

        Activated += RunOnce;

        void RunOnce()
        {
            Activated -= RunOnce;
            action();
        }
    }

    internal static void ResetForTests()
    {
        _isActivated = false;
        _isFirstSession = false;
        Activated = null;
    }

    private static void OnInitComplete()
    {
        _log.Debug("Facebook initialize result: " + (FB.IsInitialized ? "True" : "False"));
        if (FB.IsInitialized)
        {
            OnInitialized();
        }
        else
        {
            _log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    /// <summary>While the SDK's screens cover the game, game time stands still.</summary>
    private static void OnHideGame(bool isGameShown)
    {
        if (World.Current is not { } world)
        {
            _log.Error("No world is running; the time scale cannot follow the SDK.", nameof(OnHideGame));
            return;
        }

        world.Time.TimeScale = isGameShown ? 1f : 0f;
    }

    private static void OnInitialized()
    {
        if (LumGmIDFAController.IsAuthorizationNeeded())
        {
            var status = LumGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                LumGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                return;
            }

            var authorized = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            FB.Mobile.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            FB.Mobile.SetAdvertiserTrackingEnabled(true);
        }

        Activate();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        LumGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        var authorized = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        FB.Mobile.SetAdvertiserTrackingEnabled(authorized);
        Activate();
    }

    private static void Activate()
    {
        FB.ActivateApp();
        _log.Info("Facebook activated");
        _isActivated = true;
        Activated?.Invoke();
    }
}
