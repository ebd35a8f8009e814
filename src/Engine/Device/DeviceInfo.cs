using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Device;

/// <summary>Device model and operating-system texts, the system language and the stable device id.</summary>
public static class DeviceInfo
{
    /// <summary>The file in the data folder that keeps the device id.</summary>
    public const string DeviceIdFileName = "device-id";

    private static readonly Lock IdLock = new();
    private static readonly Lazy<string> LazyModel = new(DetectModel);
    private static (string Folder, string Id)? _deviceId;

    /// <summary>
    /// The device model: on Linux the firmware's vendor and product name
    /// (/sys/devices/virtual/dmi/id) or the device-tree model, otherwise "PC" (or "Mac").
    /// </summary>
    public static string Model => LazyModel.Value;

    /// <summary>The operating system with its version, e.g. "Debian GNU/Linux 12 (bookworm)".</summary>
    public static string OperatingSystem { get; } = RuntimeInformation.OSDescription.Trim();

    /// <summary>The system language of the current user-interface culture.</summary>
    public static SystemLanguage Language => SystemLanguages.Current;

    /// <summary>
    /// A stable identifier of this installation: 32 lowercase hex digits, made once at random and kept in
    /// "device-id" in the data folder (<see cref="DataFolder.Path"/>); an empty or broken file is replaced.
    /// When the folder cannot be written the id lasts for this process only (and a warning is logged).
    /// </summary>
    public static string UniqueId
    {
        get
        {
            var folder = DataFolder.Path;
            lock (IdLock)
            {
                if (_deviceId is { } known && known.Folder == folder)
                {
                    return known.Id;
                }

                var id = LoadOrCreateDeviceId(folder);
                _deviceId = (folder, id);
                return id;
            }
        }
    }

    /// <summary>Forgets the cached id so that the next read goes to the data folder again.</summary>
    internal static void ResetForTests()
    {
        lock (IdLock)
        {
            _deviceId = null;
        }
    }

    internal static bool IsValidDeviceId(string? text) =>
        text is { Length: >= 8 and <= 128 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static string LoadOrCreateDeviceId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsValidDeviceId(stored))
                {
                    return stored;
                }

                PlatformLog.Warning("DeviceInfo: the device id file " + path + " is empty or broken; a new id is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("DeviceInfo: reading " + path + " failed (" + e.Message + "); a new id is made.");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            var temporary = path + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(id + "\n"));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("DeviceInfo: the device id cannot be kept in " + path + " (" + e.Message + "); it lasts for this run only.");
        }

        return id;
    }

    private static string DetectModel()
    {
        if (System.OperatingSystem.IsMacOS())
        {
            return "Mac";
        }

        if (!System.OperatingSystem.IsLinux())
        {
            return "PC";
        }

        var vendor = ReadFirmwareText("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirmwareText("/sys/devices/virtual/dmi/id/product_name");
        if (product is not null)
        {
            return vendor is null || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : vendor + " " + product;
        }

        return ReadFirmwareText("/proc/device-tree/model") ?? "PC";
    }

    private static string? ReadFirmwareText(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path).Replace("\0", "", StringComparison.Ordinal).Trim();
            return text.Length == 0 || IsPlaceholder(text) ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsPlaceholder(string text) =>
        text.Equals("To Be Filled By O.E.M.", StringComparison.OrdinalIgnoreCase)
        || text.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || text.Equals("System manufacturer", StringComparison.OrdinalIgnoreCase)
        || text.Equals("Default string", StringComparison.OrdinalIgnoreCase)
        || text.Equals("None", StringComparison.OrdinalIgnoreCase)
        || text.Equals("Not Applicable", StringComparison.OrdinalIgnoreCase);
}
