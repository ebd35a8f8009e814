using System.Text.Json;

namespace Sdk.Facebook;

/// <summary>
/// Keeps every call the SDK is asked to make, in memory and, once <see cref="RecordTo"/> has named a
/// folder, as one JSON object per line in "facebook-sdk.jsonl" there, so that tests and the maker can
/// see the app events. The file is kept small: once it has grown past <see cref="MaxFileBytes"/> it
/// becomes "facebook-sdk.jsonl.1" (replacing the one before) and a new file begins.
/// </summary>
public static class FacebookRecorder
{
    public const string FileName = "facebook-sdk.jsonl";

    private const long DefaultMaxFileBytes = 256 * 1024;

    private static readonly Lock Gate = new();
    private static readonly List<FacebookCall> RecordedCalls = [];
    private static string? _filePath;

    /// <summary>The calls so far, oldest first.</summary>
    public static IReadOnlyList<FacebookCall> Calls
    {
        get
        {
            lock (Gate)
            {
                return [.. RecordedCalls];
            }
        }
    }

    /// <summary>The size past which the file is set aside for a new one.</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The JSON-lines file, or null while calls are kept in memory only.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    /// <summary>Appends later calls to "facebook-sdk.jsonl" in <paramref name="folder"/> (created if missing); null stops.</summary>
    public static void RecordTo(string? folder)
    {
        lock (Gate)
        {
            _filePath = folder is null ? null : Path.Combine(Path.GetFullPath(folder), FileName);
        }
    }

    internal static void Record(string name, params (string Name, object? Value)[] arguments)
    {
        var call = new FacebookCall(DateTime.UtcNow, name, arguments.ToDictionary(a => a.Name, a => a.Value, StringComparer.Ordinal));
        lock (Gate)
        {
            RecordedCalls.Add(call);
            if (_filePath is not null)
            {
                Append(_filePath, call);
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            RecordedCalls.Clear();
            _filePath = null;
            MaxFileBytes = DefaultMaxFileBytes;
        }
    }

    private static void Append(string path, FacebookCall call)
    {
        var line = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["time"] = call.Time.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["call"] = call.Name,
        };
        foreach (var (name, value) in call.Arguments)
        {
            line[name] = value;
        }

        string text;
        try
        {
            text = JsonSerializer.Serialize(line);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // A value JSON cannot hold (a cycle, a pointer) costs this line only; the call stays in memory.
            Console.Error.WriteLine("Sdk.Facebook: the call " + call.Name + " cannot be written as JSON (" + e.Message + ").");
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new FileInfo(path);
            if (file.Exists && file.Length >= MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, text + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Recording must never stop the game: the file is given up and the calls stay in memory.
            _filePath = null;
            Console.Error.WriteLine("Sdk.Facebook: cannot write " + path + " (" + e.Message + "); calls are kept in memory only.");
        }
    }
}
