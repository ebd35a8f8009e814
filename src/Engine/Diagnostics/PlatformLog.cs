using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>The three channels of the platform log.</summary>
public enum LogChannel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The platform log: information, warning and error channels written to the console (information to
/// standard output, warnings and errors to standard error) and, once <see cref="StartFile"/> has been
/// called, to a size-capped rotating file.
/// </summary>
/// <remarks>
/// <para>Each call writes the text unchanged to the console, and a line "2025-01-31T12:00:00.000Z [Warning] text"
/// to the file. The file is started by the host (normally in the data folder); when it reaches its size
/// cap it is renamed to "&lt;name&gt;.1", older files move up one number and the oldest beyond the kept count
/// is deleted. A failure to write the file stops the file sink and is reported once on the console; it
/// never reaches the caller.</para>
/// <para>Safe to call from any thread; <see cref="Logged"/> handlers run on the calling thread. With the
/// console off, no file and no handler, a call does nothing but a few checks.</para>
/// </remarks>
public static class PlatformLog
{
    /// <summary>The file name used by <see cref="StartFile"/> when none is given.</summary>
    public const string DefaultFileName = "dodgeball.log";

    private static readonly Lock FileLock = new();
    private static RotatingFile? _file;

    /// <summary>Raised for every line after it has been written, with its channel and text.</summary>
    public static event Action<LogChannel, string>? Logged;

    /// <summary>Whether lines go to the console; on by default.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The current log file, or null when no file is being written.</summary>
    public static string? FilePath
    {
        get
        {
            lock (FileLock)
            {
                return _file?.Path;
            }
        }
    }

    public static void Info(string message) => Write(LogChannel.Info, message);

    public static void Warning(string message) => Write(LogChannel.Warning, message);

    public static void Error(string message) => Write(LogChannel.Error, message);

    public static void Write(LogChannel channel, string message)
    {
        message ??= "";
        if (ConsoleEnabled)
        {
            WriteConsole(channel, message);
        }

        if (Volatile.Read(ref _file) is not null)
        {
            WriteFile(channel, message);
        }

        Logged?.Invoke(channel, message);
    }

    /// <summary>
    /// Starts (or moves) the log file: "<paramref name="folder"/>/<paramref name="fileName"/>", appended to,
    /// rotated when it would grow past <paramref name="maxFileBytes"/>, keeping <paramref name="keptFiles"/>
    /// older files. Returns false (and logs to the console) when the file cannot be opened.
    /// </summary>
    public static bool StartFile(string folder, long maxFileBytes = 1024 * 1024, int keptFiles = 3, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        lock (FileLock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                _file = new RotatingFile(System.IO.Path.Combine(folder, fileName), maxFileBytes, keptFiles);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteConsole(LogChannel.Error, "PlatformLog: cannot open the log file in " + folder + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Closes the log file; later lines go to the console and the handlers only.</summary>
    public static void StopFile()
    {
        lock (FileLock)
        {
            CloseFile();
        }
    }

    /// <summary>Drops the file sink first, then closes it; a close that fails (its last flush on a full disk) is ignored.</summary>
    private static void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines it could not write are lost either way; the console has them.
        }
    }

    private static void WriteConsole(LogChannel channel, string message)
    {
        try
        {
            if (channel == LogChannel.Info)
            {
                Console.Out.WriteLine(message);
            }
            else
            {
                Console.Error.WriteLine(message);
            }
        }
        catch (IOException)
        {
            // A closed console (e.g. a broken pipe) must not stop the game.
        }
    }

    private static void WriteFile(LogChannel channel, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{channel}] {message}\n");
        lock (FileLock)
        {
            if (_file is null)
            {
                return;
            }

            try
            {
                _file.Append(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                var path = _file.Path;
                CloseFile();
                WriteConsole(LogChannel.Error, "PlatformLog: writing " + path + " failed, the log file is stopped: " + e.Message);
            }
        }
    }

    private sealed class RotatingFile : IDisposable
    {
        private readonly long _maxBytes;
        private readonly int _kept;
        private FileStream _stream;

        public RotatingFile(string path, long maxBytes, int kept)
        {
            Path = path;
            _maxBytes = maxBytes;
            _kept = kept;
            _stream = Open();
        }

        public string Path { get; }

        public void Append(string line)
        {
            var bytes = Encoding.UTF8.GetBytes(line);
            if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
            {
                Rotate();
            }

            _stream.Write(bytes);
            _stream.Flush();
        }

        public void Dispose() => _stream.Dispose();

        private FileStream Open() =>
            new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

        private void Rotate()
        {
            _stream.Dispose();
            if (_kept == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete(Path + "." + _kept);
                for (var i = _kept - 1; i >= 1; i--)
                {
                    if (File.Exists(Path + "." + i))
                    {
                        File.Move(Path + "." + i, Path + "." + (i + 1));
                    }
                }

                File.Move(Path, Path + ".1");
            }

            _stream = Open();
        }
    }
}
