using System.Text.Json;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// A recorded run's input (as <see cref="InputRecorder"/> writes it) played back into a world's
/// <see cref="InputFeed"/>: each recorded frame's changes enter the feed just before that frame takes
/// its input, so the world sees what it saw when the run was recorded, and the window's own pointer
/// and keys are ignored meanwhile. A file that does not parse, or comes from another format version,
/// is refused whole with <see cref="InvalidDataException"/> before anything is played.
/// </summary>
public sealed class InputReplay
{
    public const int FormatVersion = 1;
    internal const string FormatVersionField = "formatVersion";

    private readonly List<(int Frame, InputEvent[] Events)> _frames;
    private int _next;

    private InputReplay(int seed, float? fixedFrameSeconds, List<(int, InputEvent[])> frames, int? endFrame)
    {
        Seed = seed;
        FixedFrameSeconds = fixedFrameSeconds;
        _frames = frames;
        EndFrame = endFrame;
    }

    /// <summary>The seed the recorded run started from.</summary>
    public int Seed { get; }

    /// <summary>The recorded run's fixed frame time; null when it followed the wall clock, and a replay may then differ.</summary>
    public float? FixedFrameSeconds { get; }

    /// <summary>The recorded run's last frame; null when the recording was cut off (the run died).</summary>
    public int? EndFrame { get; }

    /// <exception cref="InvalidDataException">The file is not a recording this build can play.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static InputReplay Load(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    /// <exception cref="InvalidDataException">The text is not a recording this build can play.</exception>
    public static InputReplay Read(TextReader reader, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var lineNumber = 0;
        InvalidDataException Refuse(string why) => new($"The replay file '{sourceName}' cannot be played: line {lineNumber}: {why}.");

        var frames = new List<(int, InputEvent[])>();
        (int Seed, float? Seconds)? header = null;
        int? endFrame = null;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNumber++;
            if (line.Length == 0) continue;
            if (endFrame is not null) throw Refuse("nothing may follow the closing line");
            try
            {
                using var document = JsonDocument.Parse(line);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw Refuse("each line is one JSON object");
                if (header is null) header = ReadHeader(root, Refuse);
                else if (root.TryGetProperty("endFrame", out var end)) endFrame = end.GetInt32();
                else frames.Add(ReadFrame(root, frames.Count == 0 ? 0 : frames[^1].Item1, Refuse));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw Refuse(e is JsonException ? "not valid JSON" : "a field is missing or of the wrong kind");
            }
        }
        if (header is not { } h)
        {
            lineNumber = 0;
            throw Refuse("the file is empty");
        }
        return new InputReplay(h.Seed, h.Seconds, frames, endFrame);
    }

    /// <summary>Plays into <paramref name="world"/> from its next frame on.</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var feed = InputSystem.For(world).Feed;
        feed.IgnoresDevices = true;
        feed.Latching += () =>
        {
            var frame = world.Time.FrameCount;
            for (; _next < _frames.Count && _frames[_next].Frame <= frame; _next++)
                foreach (var change in _frames[_next].Events) change.ApplyTo(feed);
        };
    }

    private static (int, float?) ReadHeader(JsonElement root, Func<string, InvalidDataException> refuse)
    {
        if (!root.TryGetProperty(FormatVersionField, out var version) || version.ValueKind != JsonValueKind.Number)
            throw refuse("the first line must give the formatVersion");
        if (!version.TryGetInt32(out var number) || number != FormatVersion)
            throw refuse($"it was written in format version {version.GetRawText()}, and this build plays version {FormatVersion} only");
        var seconds = root.GetProperty("fixedFrameSeconds");
        return (root.GetProperty("seed").GetInt32(), seconds.ValueKind == JsonValueKind.Null ? null : Positive(seconds.GetSingle(), refuse));
    }

    private static (int, InputEvent[]) ReadFrame(JsonElement root, int previous, Func<string, InvalidDataException> refuse)
    {
        var frame = root.GetProperty("frame").GetInt32();
        if (frame <= previous) throw refuse($"frame {frame} does not come after frame {previous}");
        var events = new List<InputEvent>();
        foreach (var item in root.GetProperty("events").EnumerateArray())
        {
            if (item.TryGetProperty("pointer", out var pointer))
            {
                if (pointer.GetArrayLength() != 2) throw refuse("a pointer position is two numbers");
                var position = new Vec2(pointer[0].GetSingle(), pointer[1].GetSingle());
                if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw refuse("a pointer position is two finite numbers");
                events.Add(InputEvent.Pointer(position, item.GetProperty("pressed").GetBoolean()));
            }
            else
            {
                var name = item.GetProperty("key").GetString();
                if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || int.TryParse(name, out _))
                    throw refuse($"'{name}' is not a key");
                events.Add(InputEvent.KeyChange(key, item.GetProperty("down").GetBoolean()));
            }
        }
        return (frame, [.. events]);
    }

    private static float Positive(float seconds, Func<string, InvalidDataException> refuse) =>
        seconds > 0f && float.IsFinite(seconds) ? seconds : throw refuse("the fixed frame time is a positive number of seconds");
}
