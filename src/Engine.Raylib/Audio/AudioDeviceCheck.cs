namespace Engine.Raylib.Audio;

/// <summary>
/// Whether a Linux machine has anything to play sound on, asked before the audio library is: without
/// a sound server or a sound card it tries every backend in turn and each one fills the console with
/// its own complaints, where one line saying the game is silent is enough.
/// </summary>
internal static class AudioDeviceCheck
{
    /// <summary>Null when a device may be there (or the platform cannot tell); else why there is none.</summary>
    public static string? WhyNoDevice(Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(exists);
        ArgumentNullException.ThrowIfNull(readFile);
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return null;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        var cards = readFile("/proc/asound/cards");
        if (cards is not null && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0) return null;
        return "no sound server is running and no sound card is installed";
    }

    /// <summary>The check on this machine.</summary>
    public static string? WhyNoDevice() => WhyNoDevice(Environment.GetEnvironmentVariable, File.Exists, ReadOrNull);

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
