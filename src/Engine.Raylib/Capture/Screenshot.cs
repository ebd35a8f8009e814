using Engine.Storage;

namespace Engine.Raylib.Capture;

/// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Refuses a path that would not make a PNG, before any frame is spent on it.</summary>
    public static string CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A screenshot is saved as PNG, so its file name ends in .png, not '{path}'.");
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// Refuses, besides what <see cref="CheckPath"/> refuses, a file in a folder that does not exist: a
    /// mistyped folder should be told, not made (with every folder above it).
    /// </summary>
    public static string CheckFileToWrite(string path)
    {
        var full = CheckPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            throw new ArgumentException($"The folder '{folder}' for the screenshot does not exist.");
        return full;
    }

    /// <summary>The folder a screenshot taken by key goes to: beside the game's other saved data, wherever the game was started from.</summary>
    public static string DefaultFolder => Path.Combine(DataFolder.Path, "screenshots");

    /// <summary>A fresh name in <see cref="DefaultFolder"/>, stamped with the local time.</summary>
    internal static string NextDefaultPath() => Path.Combine(DefaultFolder, $"dodgeball-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    /// <summary>Reads the frame buffer and writes it; false, with the reason, when the file cannot be written.</summary>
    internal static bool TrySave(string path, out string? error)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var saved = Rl.ExportImage(image, path);
            error = saved ? null : "the image could not be written.";
            return saved;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
