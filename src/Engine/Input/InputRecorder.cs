using System.Text.Json;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// Writes a world's input as it enters its <see cref="InputFeed"/>, in the format
/// <see cref="InputReplay"/> reads: a header line (format version, seed, frame time), one line per
/// frame that took input (its number, its real time, the changes in order), and a closing line with
/// the last frame. Each frame's line is flushed when the frame takes it, so a run that dies keeps
/// what it had.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly World _world;
    private readonly InputFeed _feed;
    private readonly TextWriter _output;
    private readonly List<InputEvent> _pending = [];
    private readonly MemoryStream _line = new();
    private int _lastFrame;
    private bool _disposed;

    /// <param name="world">The world whose input is recorded from its next frame on.</param>
    /// <param name="output">Where the lines go; the recorder closes it.</param>
    /// <param name="seed">The seed of <see cref="Engine.Maths.GameRandom"/> the run started from.</param>
    /// <param name="fixedFrameSeconds">The run's fixed frame time; null when it follows the wall clock.</param>
    public InputRecorder(World world, TextWriter output, int seed, float? fixedFrameSeconds)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _feed = InputSystem.For(world).Feed;
        WriteLine(json =>
        {
            json.WriteNumber(InputReplay.FormatVersionField, InputReplay.FormatVersion);
            json.WriteNumber("seed", seed);
            if (fixedFrameSeconds is { } seconds) json.WriteNumber("fixedFrameSeconds", seconds);
            else json.WriteNull("fixedFrameSeconds");
        });
        _feed.Received += OnReceived;
        _feed.Latched += OnLatched;
    }

    /// <summary>Writes the closing line and closes the output.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _feed.Received -= OnReceived;
        _feed.Latched -= OnLatched;
        WriteLine(json => json.WriteNumber("endFrame", _lastFrame));
        _output.Dispose();
    }

    private void OnReceived(InputEvent change) => _pending.Add(change);

    private void OnLatched()
    {
        _lastFrame = _world.Time.FrameCount;
        if (_pending.Count == 0) return;
        WriteLine(json =>
        {
            json.WriteNumber("frame", _lastFrame);
            json.WriteNumber("time", _world.Time.RealtimeSinceStartup);
            json.WriteStartArray("events");
            foreach (var change in _pending) WriteEvent(json, change);
            json.WriteEndArray();
        });
        _pending.Clear();
    }

    private static void WriteEvent(Utf8JsonWriter json, InputEvent change)
    {
        json.WriteStartObject();
        if (change.IsPointer)
        {
            json.WriteStartArray("pointer");
            json.WriteNumberValue(change.Position.X);
            json.WriteNumberValue(change.Position.Y);
            json.WriteEndArray();
            json.WriteBoolean("pressed", change.Down);
        }
        else
        {
            json.WriteString("key", change.Key.ToString());
            json.WriteBoolean("down", change.Down);
        }
        json.WriteEndObject();
    }

    private void WriteLine(Action<Utf8JsonWriter> fields)
    {
        _line.SetLength(0);
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            fields(json);
            json.WriteEndObject();
        }
        _output.WriteLine(System.Text.Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length));
        _output.Flush();
    }
}
