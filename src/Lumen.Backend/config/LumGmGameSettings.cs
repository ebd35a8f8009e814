/*
 * Holds the settings in two layers merged into one object. The four-argument constructor makes the
 * local instance, Parse makes a second one from the handshake's text, and CopyFrom writes the
 * second over the first in place. Unsent values are recognized by their defaults, null for texts
 * and 0 for the version, whereas a flag has no such mark. The public properties only read, so
 * after construction the local instance changes through CopyFrom.
 */
using Engine.Serialization;

namespace LumenGM;

/// <summary>
/// The game configuration as the client uses it: built from <see cref="GameSettings"/>, then overlaid
/// with the handshake's "gameSettings" object. The serialized fields carry that object's key names.
/// </summary>
public sealed class LumGmGameSettings
{
#pragma warning disable IDE1006 // Field names are the backend's JSON keys.
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    /// <summary>
    /// Zero means that no minimum has been received, which is why CopyFrom does not copy it.
    /// </summary>
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;
#pragma warning restore IDE1006

    /// <summary>
    /// Leaves texts null, the version 0 and the flags false, the values CopyFrom takes as not sent
    /// or off.
    /// </summary>
    public LumGmGameSettings()
    {
    }

    /// <summary>
    /// Sets only what is known locally; the event names, the minimum version and the remaining
    /// flags keep their defaults until a handshake is merged.
    /// </summary>
    public LumGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        // Assigned only here, so a parsed instance has false; CopyFrom leaves it out and the local
        // choice survives the handshake.
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    public float MinClientVersion => minClientVersion;

    public string? AppStoreId => appStoreId;

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>Only the local setting; the backend never sends it.</summary>
    public bool PersistentProgressEnabled { get; }

    /// <summary>Reads the handshake's "gameSettings" text.</summary>
    /// <exception cref="JsonParseException">The text is not JSON, or not an object.</exception>
    public static LumGmGameSettings Parse(string json) =>
        JsonFields.FromJson<LumGmGameSettings>(json) ?? throw new JsonParseException("the game settings are null");

    /// <summary>
    /// Overlays the server's settings: texts only when sent, the minimum version only when not zero,
    /// the flags always (a flag the server leaves out is off).
    /// </summary>
    public void CopyFrom(LumGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Only null keeps the current text. With "abc" held locally, a missing key leaves "abc",
        // but an empty string from the server replaces it.
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        // Since float.Epsilon is the smallest positive float, this is in effect a test for
        // nonzero: 1.12 is copied, 0 is not. A minimum once received can therefore be changed by a
        // later merge but not reset to 0.
        if (Math.Abs(other.minClientVersion) > float.Epsilon)
        {
            minClientVersion = other.minClientVersion;
        }

        // A bool cannot show whether it was sent, so the server's value wins even over a local
        // true: legacyMarketingEnabled set to true by the constructor turns false when the reply
        // omits it. A new flag needs its own line here, or the server's value never reaches the
        // client.
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
