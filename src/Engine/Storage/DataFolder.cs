namespace Engine.Storage;

/// <summary>
/// The folder that holds the game's persistent files (the key-value store, the device id, the log):
/// the override when one is set (the app's <c>--data-dir</c>, or a test's temporary folder), otherwise
/// <c>$XDG_DATA_HOME/dodgeball</c> when XDG_DATA_HOME is an absolute path, otherwise
/// <c>~/.local/share/dodgeball</c>.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder's name under the XDG data home.</summary>
    public const string AppFolderName = "dodgeball";

    private static string? _override;

    /// <summary>The data folder's full path (not necessarily existing yet; see <see cref="Ensure"/>).</summary>
    public static string Path => Volatile.Read(ref _override) ?? ResolveDefault(Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>The override, or null when the XDG rule applies.</summary>
    public static string? Override => Volatile.Read(ref _override);

    /// <summary>Sets the folder to use instead of the XDG rule (made absolute); null returns to the rule.</summary>
    public static void SetOverride(string? path) =>
        Volatile.Write(ref _override, string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path));

    /// <summary>Creates the data folder when it is missing and returns its path.</summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be created.</exception>
    public static string Ensure()
    {
        var path = Path;
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The XDG rule, given the environment and the home folder.</summary>
    public static string ResolveDefault(Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
        {
            // The XDG base-directory rule ignores relative values.
            dataHome = System.IO.Path.Combine(home, ".local", "share");
        }

        return System.IO.Path.Combine(dataHome, AppFolderName);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrEmpty(home) ? System.IO.Path.GetTempPath() : home;
    }
}
