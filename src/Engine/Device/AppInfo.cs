using System.Reflection;

namespace Engine.Device;

/// <summary>
/// The application's version and package identifier. Both are settable by the host; the defaults are
/// <see cref="DefaultVersion"/> and <see cref="DefaultPackageId"/>, so that tests see fixed values.
/// </summary>
public static class AppInfo
{
    public const string DefaultVersion = "1.0";

    public const string DefaultPackageId = "com.dodgeball.game";

    private static string _version = DefaultVersion;
    private static string _packageId = DefaultPackageId;

    /// <summary>
    /// The version as a plain decimal text ("1.0", "1.12"), which the backend client parses as a number.
    /// Setting it normalises the value with <see cref="NormalizeVersion"/>.
    /// </summary>
    public static string Version
    {
        get => Volatile.Read(ref _version);
        set => Volatile.Write(ref _version, NormalizeVersion(value));
    }

    /// <summary>The package identifier in reverse-domain form.</summary>
    public static string PackageId
    {
        get => Volatile.Read(ref _packageId);
        set => Volatile.Write(ref _packageId, string.IsNullOrWhiteSpace(value) ? DefaultPackageId : value.Trim());
    }

    /// <summary>The product's display name.</summary>
    public static string ProductName { get; set; } = "Dodgeball";

    /// <summary>
    /// The plain decimal version of an assembly, from its informational version (or else its assembly
    /// version), e.g. "1.2.3+0a1b2c" gives "1.2". Use as <c>AppInfo.Version = AppInfo.VersionOf(typeof(Program).Assembly)</c>.
    /// </summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return NormalizeVersion(informational ?? assembly.GetName().Version?.ToString());
    }

    /// <summary>
    /// "major.minor" from a version text: build metadata ("+…") and pre-release tags ("-…") are dropped,
    /// a lone major number gets ".0", and anything that does not start with digits gives <see cref="DefaultVersion"/>.
    /// </summary>
    public static string NormalizeVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultVersion;
        }

        var core = text.Trim();
        var cut = core.IndexOfAny(['+', '-', ' ']);
        if (cut >= 0)
        {
            core = core[..cut];
        }

        var parts = core.Split('.');
        if (parts.Length == 0 || !IsDigits(parts[0]))
        {
            return DefaultVersion;
        }

        return parts.Length >= 2 && IsDigits(parts[1]) ? parts[0] + "." + parts[1] : parts[0] + ".0";
    }

    private static bool IsDigits(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);
}
