using System.Collections;
using Engine.Device;
using Engine.Routines;
using LumenCoroutine;
using LumenLog;

namespace LumenUtils;

/// <summary>
/// Follows the platform's network reachability (no request is sent): polled once a second of real time
/// once <see cref="Initialize"/> has run, so changes are noticed also while the game time is frozen.
/// </summary>
public static class InternetConnectionController
{
    private const float PollIntervalSeconds = 1f;

    // One wait serves every poll: the check runs each second for the whole session.
    private static readonly WaitForSecondsRealtime PollWait = new(PollIntervalSeconds);

    private static readonly LumLog Log = new(nameof(InternetConnectionController), DebugLevels.Debug);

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
            Raise(StatusChanged, value);
        }
    }

    private static NetworkReachability InternetReachability
    {
        get => _internetReachability;
        set
        {
            if (_internetReachability == value) return;
            _internetReachability = value;
            Raise(ConnectionSourceChanged, _hasConnection);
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

    /// <summary>
    /// Tells every listener in turn. One that throws is reported and passed over: it must neither keep the
    /// others from hearing the change nor end the poll for the rest of the process.
    /// </summary>
    private static void Raise(Action<bool>? listeners, bool value)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(value);
            }
            catch (Exception e)
            {
                Log.Error($"A connectivity listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static IEnumerator Poll()
    {
        while (true)
        {
            InternetReachability = Connectivity.Reachability;
            yield return PollWait;
        }
    }
}
