using Engine.Storage;
using LumenGM.Models;
using LumenGM.RemoteSettings;
using LumenLog;

namespace LumenGM;

/// <summary>
/// The one place that asks whether the user must grant advertising tracking and starts that request.
/// This platform has no such permission: nothing is needed, nothing is requested, and a waiting
/// callback runs at once. The records, remote settings and events are the interface a platform with
/// the permission fills in.
/// </summary>
public static class LumGmIDFAController
{
    private static readonly string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private static readonly string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private static readonly string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";
    private static readonly LumLog _log = new(nameof(LumGmIDFAController), DebugLevels.Debug);

    private static Action? _callback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    /// <summary>The permission status; never changes where the permission does not exist.</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; private set; } = IDFAAuthorizationStatus.NotNecessary;

#pragma warning disable CS0414 // Raised only by a platform that has the permission; none here does.
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The game should show its own explanation first (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>Reserved for the system's request; never raised where the permission does not exist.</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;
#pragma warning restore CS0414

    public static bool IDFAAuthorizationRequested
    {
        get => Prefs.GetInt(_idfaAuthorizationRequestedKey) == 1;
        set => Prefs.SetInt(_idfaAuthorizationRequestedKey, value ? 1 : 0);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => Prefs.GetInt(_idfaAuthorizationTotalTryCountKey);
        set => Prefs.SetInt(_idfaAuthorizationTotalTryCountKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => Prefs.GetInt(_idfaAuthorizationInGameInitialShownKey) == 1;
        set => Prefs.SetInt(_idfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    /// <summary>False: only iOS has the permission.</summary>
    public static bool IsAuthorizationNeeded()
    {
        _log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        IsAuthorizationNeeded();
        ExecuteCallback();
    }

    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!(_idfaAuthorizationEnabled ?? true) || IDFAAuthorizationRequested)
        {
            return;
        }

        IDFAAuthorizationRequested = true;
        IsAuthorizationNeeded();
    }

    /// <summary>Creates the remote values; later calls keep the ones there are.</summary>
    internal static void Initialize()
    {
        _idfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    internal static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!(_idfaAuthorizationWithCustomUi ?? false))
        {
            RequestAuthorization(false, false);
        }
        else
        {
            IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
        }
    }

    internal static void ResetForTests()
    {
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        _callback = null;
        foreach (var value in new RemoteVariable?[] { _idfaAuthorizationInterval, _idfaAuthorizationInitialThreshold, _idfaAuthorizationEnabled, _idfaAuthorizationWithCustomUi })
        {
            value?.Dispose();
        }

        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
    }
}
