namespace Engine.Device;

/// <summary>The answer to an advertising-id request: the id, whether tracking is enabled, and an error text.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string error);

/// <summary>
/// The asynchronous advertising-id request. This desktop platform has no advertising identifier: the
/// callback comes at the next <see cref="PlatformCallbacks.Pump"/> with an empty id, tracking off and the
/// error text <see cref="UnavailableError"/>.
/// </summary>
public static class AdvertisingId
{
    public const string UnavailableError = "Advertising identifier is not available on this platform";

    /// <summary>Whether the platform can deliver a usable id (false here).</summary>
    public static bool IsSupported => false;

    /// <summary>Requests the id; the callback runs later on the main thread, never inside this call.</summary>
    public static void Request(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        PlatformCallbacks.Post(() => callback("", false, UnavailableError));
    }
}
