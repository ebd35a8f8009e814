namespace Engine.Device;

/// <summary>The operating-system family the game runs on.</summary>
public enum PlatformKind
{
    Other = 0,
    Linux = 1,
    Windows = 2,
    MacOS = 3,
    Android = 4,
    IOS = 5,
}

/// <summary>The platform kind. This desktop build is neither iOS nor Android.</summary>
public static class Platform
{
    /// <summary>The platform the process runs on.</summary>
    public static PlatformKind Kind { get; } = Detect();

    public static bool IsIOS => Kind == PlatformKind.IOS;

    public static bool IsAndroid => Kind == PlatformKind.Android;

    /// <summary>Neither iOS nor Android.</summary>
    public static bool IsDesktop => !IsIOS && !IsAndroid;

    private static PlatformKind Detect()
    {
        if (OperatingSystem.IsIOS())
        {
            return PlatformKind.IOS;
        }

        if (OperatingSystem.IsAndroid())
        {
            return PlatformKind.Android;
        }

        if (OperatingSystem.IsLinux())
        {
            return PlatformKind.Linux;
        }

        if (OperatingSystem.IsWindows())
        {
            return PlatformKind.Windows;
        }

        return OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Other;
    }
}
