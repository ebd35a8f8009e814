using System.Globalization;

namespace Engine.Serialization;

/// <summary>Malformed JSON text. <see cref="Position"/> is the zero-based index of the offending character
/// in the text given to the reader; <see cref="Line"/> and <see cref="Column"/> count from 1.</summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string message, int position, int line, int column, Exception? inner = null)
        : base(string.Create(CultureInfo.InvariantCulture,
            $"Malformed JSON at line {line}, column {column} (position {position}): {message}"), inner)
    {
        Reason = message;
        Position = position;
        Line = line;
        Column = column;
    }

    public JsonParseException()
        : this("malformed JSON", 0, 1, 1)
    {
    }

    public JsonParseException(string message)
        : this(message, 0, 1, 1)
    {
    }

    public JsonParseException(string message, Exception inner)
        : this(message, 0, 1, 1, inner)
    {
    }

    /// <summary>The reason without the location.</summary>
    public string Reason { get; }

    /// <summary>Zero-based character index into the parsed text.</summary>
    public int Position { get; }

    /// <summary>One-based line number (lines are separated by line feeds).</summary>
    public int Line { get; }

    /// <summary>One-based column in characters.</summary>
    public int Column { get; }
}
