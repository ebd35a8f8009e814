namespace Sdk.Facebook;

/// <summary>
/// A stand-in for the Facebook SDK with the calls the game uses. It initialises at once (unless told to
/// fail, see <see cref="FacebookSimulation"/>), and records every call (<see cref="FacebookRecorder"/>);
/// nothing leaves the machine.
/// </summary>
public static class FB
{
    private static HideGameDelegate? _onHideGame;

    /// <summary>Whether initialisation has succeeded.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Initialises, then calls <paramref name="onInitComplete"/> once (also when initialisation failed);
    /// <paramref name="onHideGame"/> hears when the SDK's screens hide or show the game.
    /// </summary>
    public static void Init(InitDelegate? onInitComplete = null, HideGameDelegate? onHideGame = null, string? authResponse = null)
    {
        _onHideGame = onHideGame;
        IsInitialized = !FacebookSimulation.FailInitialization;
        FacebookRecorder.Record(nameof(Init), ("authResponse", authResponse), ("succeeded", IsInitialized));
        onInitComplete?.Invoke();
    }

    /// <summary>Tells Facebook that the app was opened.</summary>
    public static void ActivateApp() => FacebookRecorder.Record(nameof(ActivateApp), ("initialized", IsInitialized));

    /// <summary>Logs an app event with an optional value to sum and parameters.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(logEvent);
        FacebookRecorder.Record(nameof(LogAppEvent), ("eventName", logEvent), ("valueToSum", valueToSum),
            ("parameters", parameters is null ? null : new Dictionary<string, object>(parameters, StringComparer.Ordinal)), ("initialized", IsInitialized));
    }

    /// <summary>Calls of the mobile platforms.</summary>
    public static class Mobile
    {
        /// <summary>Whether Facebook may use the device's advertising id.</summary>
        public static void SetAdvertiserTrackingEnabled(bool advertiserTrackingEnabled) =>
            FacebookRecorder.Record(nameof(SetAdvertiserTrackingEnabled), ("enabled", advertiserTrackingEnabled));
    }

    /// <summary>What the SDK's screens do to the game: hide it (false) or show it (true).</summary>
    internal static void RaiseHideGame(bool isGameShown) => _onHideGame?.Invoke(isGameShown);

    internal static void ResetForTests()
    {
        IsInitialized = false;
        _onHideGame = null;
    }
}
