using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Device;

/// <summary>Quitting, opening a URL, and the frame-rate settings the frame loop and window read.</summary>
public static class Application
{
    private static string? _urlOpener = DefaultUrlOpener();

    /// <summary>Raised by <see cref="Quit"/>; the host listens and ends the frame loop.</summary>
    public static event Action? QuitRequested;

    /// <summary>Whether <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Frames per second the frame loop aims at; -1 (the default) means the platform's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame (0 switches vertical sync off); 1 by default.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>
    /// The program that opens URLs: "xdg-open" on Linux and other Unix systems, "open" on macOS, null on
    /// Windows (where the system's URL association is used). Tests may point it at a recording script.
    /// </summary>
    public static string? UrlOpener
    {
        get => Volatile.Read(ref _urlOpener);
        set => Volatile.Write(ref _urlOpener, value);
    }

    /// <summary>Asks the host to quit: sets <see cref="IsQuitRequested"/> and raises <see cref="QuitRequested"/>.</summary>
    public static void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// Opens an absolute http or https URL with the desktop's opener, passing the (normalised) URL as one
    /// argument and never through a shell. Returns false without starting anything for any other text
    /// (other schemes, relative or malformed URLs, control characters), and false with a warning when the
    /// opener cannot be started. Does not wait for the opener.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            PlatformLog.Warning("Application.OpenUrl: refused to open '" + url + "' (only absolute http and https URLs are opened).");
            return false;
        }

        var opener = UrlOpener;
        var start = opener is null
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true, ArgumentList = { uri.AbsoluteUri } };
        try
        {
            using var process = Process.Start(start);
            return process is not null || opener is null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            PlatformLog.Warning("Application.OpenUrl: the URL opener '" + (opener ?? "shell") + "' could not be started: " + e.Message);
            return false;
        }
    }

    /// <summary>Whether <see cref="OpenUrl"/> would accept the text.</summary>
    public static bool IsOpenableUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Clears the quit request, the settings and the event's listeners.</summary>
    internal static void ResetForTests()
    {
        IsQuitRequested = false;
        QuitRequested = null;
        TargetFrameRate = -1;
        VSyncCount = 1;
        UrlOpener = DefaultUrlOpener();
    }

    private static string? DefaultUrlOpener() =>
        OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
