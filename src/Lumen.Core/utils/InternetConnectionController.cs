using System.Collections;
using Engine.Device;
using Engine.Routines;
using LumenCoroutine;

namespace LumenUtils;

/// <summary>
/// Follows the platform's network reachability (no request is sent): polled once a second of real time
/// once <see cref="Initialize"/> has run, so changes are noticed also while the game time is frozen.
/// </summary>
public static class InternetConnectionController
{
    private const float PollIntervalSeconds = 1f;

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability;
    private static bool _isInitialized;

    /// <summary>Raised when <see cref="HasConnection"/> changes, with the new state.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Called when the kind of reachability changes, with <see cref="HasConnection"/> as it stood before.</summary>
    public static Action<bool>? ConnectionSourceChanged { get; set; }

    public static bool HasConnection
    {
        get => _hasConnection;
        private set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    private static NetworkReachability InternetReachability
    {
        get => _internetReachability;
        set
        {
            if (_internetReachability == value) return;
            _internetReachability = value;
            ConnectionSourceChanged?.Invoke(_hasConnection);
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Starts watching; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InternetReachability = Connectivity.Reachability;
        CoroutineController.StartCoroutine(Poll());
    }

    /// <summary>Runs the action now when connected, otherwise once, when the connection comes.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasConnection)
        {
            action();
            return;
        }
        StatusChanged += RunOnceConnected;

        void RunOnceConnected(bool hasConnection)
        {
            if (!hasConnection) return;
            StatusChanged -= RunOnceConnected;
            action();
        }
    }

    /// <summary>Back to the state at process start: not initialized, offline, no subscribers.</summary>
    internal static void ResetForTests()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
        ConnectionSourceChanged = null;
    }

    private static IEnumerator Poll()
    {
        while (true)
        {
            InternetReachability = Connectivity.Reachability;
            yield return new WaitForSecondsRealtime(PollIntervalSeconds);
        }
    }
}
