using System.Globalization;
using Engine.Device;
using Engine.Storage;
using LumenLog;
using LumenUtils;

namespace LumenGM;

/// <summary>
/// Who the client is: game credentials, the persistent device id, device texts, first-session flag,
/// A/B assignment and advertising id, and the small records the client keeps in the store.
/// </summary>
public sealed class LumGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstSessionKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";

    /// <summary>What a device without a usable advertising id reports.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const string RefSource = "NotIntegrated";

    // Only the calendar date is kept, in the long form this record has always had.
    private const string DatePattern = "dd MMMM yyyy";
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>The device's advertising id; null until the platform delivers a usable one.</summary>
    public string? AdvertisingId;

    public LumGmConfig(int gameId, string secretKey)
    {
        Log = new LumLog(nameof(LumGmConfig), DebugLevels.Debug);
        GameId = gameId;
        SecretKey = secretKey ?? "";

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = DeviceInfo.Language.ToString();
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (!Prefs.HasKey(IsFirstSessionKey))
        {
            IsFirstSession = true;
            Prefs.SetInt(IsFirstSessionKey, 0);
            InitialLaunchTime = DateTime.UtcNow;
        }

        // The device id is who the player is at the backend: a run killed later must not lose it.
        Prefs.Save();
        Engine.Device.AdvertisingId.Request(OnAdvertisingIdReceived);
    }

    /// <summary>Raised when a usable advertising id has been stored.</summary>
    public static event Action? AdvertisingIdReceived;

    public LumLog Log { get; }

    public int GameId { get; }

    /// <summary>Sent as "secretKey" in every request; never logged.</summary>
    public string SecretKey { get; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    /// <summary>The member name of the device's system language.</summary>
    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    /// <summary>1 on iOS, 2 on Android, otherwise <see cref="LumGm.SimulatePlatform"/>.</summary>
    public int PlatformId => Platform.IsIOS ? 1 : Platform.IsAndroid ? 2 : LumGm.SimulatePlatform;

    public byte Environment => 3;

    /// <summary>The application version as a decimal number (1.12 stays 1.12); 0 with an error when it is not one.</summary>
    public float ClientVersion
    {
        get
        {
            if (float.TryParse(AppInfo.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
            {
                return version;
            }

            Log.Error("Application version is NOT a decimal number: " + AppInfo.Version, nameof(ClientVersion));
            return 0f;
        }
    }

    /// <summary>Whole UTC days since the first launch: 0 on the first day.</summary>
    public int UserAge => (int)(DateTime.UtcNow - InitialLaunchTime).TotalDays;

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => StoreLastActiveAt(value);
    }

    /// <summary>Nothing in this system sets it.</summary>
    public bool IsAttributionUpdated
    {
        get => Prefs.GetInt(IsAttributionUpdatedKey) == 1;
        set => Prefs.SetInt(IsAttributionUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => Prefs.GetInt(IsPushTokenSentKey) == 1;
        set => Prefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => Prefs.GetInt(AdvertisingIdUpdatedKey) == 1;
        set => Prefs.SetInt(AdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    public string SavedDeviceId
    {
        get => Prefs.GetString(DeviceIdKey, "");
        set => Prefs.SetString(DeviceIdKey, value);
    }

    /// <summary>Nothing in this system sets it.</summary>
    public string? PushToken
    {
        get => Prefs.GetString(PushTokenKey, null);
        set => Prefs.SetString(PushTokenKey, value);
    }

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    /// <summary>The value the handshake sends as "refSource".</summary>
    public static string GetNonEmptyRefSource() => RefSource;

    /// <summary>Writes "gmLastActiveAt"; callers pass UTC now. Usable before a configuration exists.</summary>
    public static void StoreLastActiveAt(DateTime value) => WriteDate(LastActiveAtKey, value);

    internal static void ResetForTests() => AdvertisingIdReceived = null;

    private static void WriteDate(string key, DateTime value) =>
        Prefs.SetString(key, value.ToString(DatePattern, DateCulture));

    /// <summary>Midnight of the stored date; UTC now when the record is missing or does not parse.</summary>
    private static DateTime ReadDate(string key)
    {
        var text = Prefs.GetString(key, null);
        return text is not null && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : DateTime.UtcNow;
    }

    /// <summary>The platform's answer to the advertising-id request.</summary>
    internal void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        // A platform without an id answers with an empty one; neither that nor the zero id is usable.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZeroAdvertisingId)
        {
            return;
        }

        AdvertisingId = advertisingId;
        AdvertisingIdReceived?.Invoke();
    }
}
