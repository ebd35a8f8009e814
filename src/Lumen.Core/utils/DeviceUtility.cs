using Engine.Device;

namespace LumenUtils;

/// <summary>What the backend client reports about the device.</summary>
public static class DeviceUtility
{
    /// <summary>The operating system with its version.</summary>
    public static string GetDeviceOs() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.Model;

    /// <summary>The installation's stable identifier, kept by the engine in the data folder.</summary>
    public static string GetDeviceUniqueId() => DeviceInfo.UniqueId;
}
