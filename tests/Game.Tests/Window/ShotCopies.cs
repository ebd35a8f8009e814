namespace Game.Tests.Window;

/// <summary>Copies of the window tests' screenshots for a person to look at, in the folder an environment variable names.</summary>
internal static class ShotCopies
{
    /// <summary>Copies <paramref name="file"/> into the folder <paramref name="variable"/> names, made when missing; nothing when it is unset.</summary>
    public static void Keep(string variable, string file)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
    }
}
