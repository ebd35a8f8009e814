using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Serialization;

/// <summary>
/// The quick pass: strict JSON read from the characters of the text, without transcoding it to UTF-8 and
/// without a token reader. It gives up (returns false) on anything unusual: malformed text, nesting near
/// the limit, an unpaired surrogate, a number literal longer than <see cref="MaxNumberLength"/>.
/// </summary>
internal sealed partial class ModelParser
{
    private const int CacheBits = 9;
    private const int CacheSize = 1 << CacheBits;
    private const int MaxCachedNameLength = 64;
    private const int MaxCachedValueLength = 16;
    private const int MaxNumberLength = 64;

    // Inside a string these end a plain run of characters: the closing quote, an escape, or a control
    // character, which JSON does not allow unescaped.
    private static readonly SearchValues<char> StringStops = SearchValues.Create(
        "\"\\" + string.Concat(Enumerable.Range(0, 0x20).Select(c => (char)c)));

    private readonly string?[] _cachedStrings = new string[CacheSize];
    private char[] _unescaped = new char[256];

    /// <summary>Reads the whole of <paramref name="text"/>; false, with nothing gathered, where the token reader must.</summary>
    public bool TryReadText(string text, out object? value)
    {
        var at = 0;
        if (TryReadValue(text, ref at, 0, out value) && SkipWhiteSpace(text, at) == text.Length)
        {
            return true;
        }

        Clear();
        value = null;
        return false;
    }

    private bool TryReadValue(ReadOnlySpan<char> text, ref int at, int depth, out object? value)
    {
        at = SkipWhiteSpace(text, at);
        switch (CharAt(text, at))
        {
            case '{':
                return TryReadObject(text, ref at, depth + 1, out value);
            case '[':
                return TryReadArray(text, ref at, depth + 1, out value);
            case '"':
                var read = TryReadString(text, ref at, MaxCachedValueLength, out var s);
                value = s;
                return read;
            case 't':
                value = Json.True;
                return TryReadWord(text, ref at, "true");
            case 'f':
                value = Json.False;
                return TryReadWord(text, ref at, "false");
            case 'n':
                value = null;
                return TryReadWord(text, ref at, "null");
            default:
                return TryReadNumber(text, ref at, out value);
        }
    }

    private bool TryReadObject(ReadOnlySpan<char> text, ref int at, int depth, [NotNullWhen(true)] out object? value)
    {
        value = null;
        // The token reader draws the line at the deepest nesting; text that comes near it is left to it.
        if (depth >= Json.MaxDepth)
        {
            return false;
        }

        var start = _members.Count;
        at = SkipWhiteSpace(text, at + 1);
        if (CharAt(text, at) == '}')
        {
            at++;
            value = TakeObject(start);
            return true;
        }

        while (true)
        {
            if (CharAt(text, at) != '"' || !TryReadString(text, ref at, MaxCachedNameLength, out var name))
            {
                return false;
            }

            at = SkipWhiteSpace(text, at);
            if (CharAt(text, at++) != ':' || !TryReadValue(text, ref at, depth, out var member))
            {
                return false;
            }

            _members.Add(new KeyValuePair<string, object?>(name, member));
            at = SkipWhiteSpace(text, at);
            var next = CharAt(text, at++);
            if (next == '}')
            {
                value = TakeObject(start);
                return true;
            }

            if (next != ',')
            {
                return false;
            }

            at = SkipWhiteSpace(text, at);
        }
    }

    private bool TryReadArray(ReadOnlySpan<char> text, ref int at, int depth, [NotNullWhen(true)] out object? value)
    {
        value = null;
        if (depth >= Json.MaxDepth)
        {
            return false;
        }

        var start = _items.Count;
        at = SkipWhiteSpace(text, at + 1);
        if (CharAt(text, at) == ']')
        {
            at++;
            value = TakeArray(start);
            return true;
        }

        while (true)
        {
            if (!TryReadValue(text, ref at, depth, out var item))
            {
                return false;
            }

            _items.Add(item);
            at = SkipWhiteSpace(text, at);
            var next = CharAt(text, at++);
            if (next == ']')
            {
                value = TakeArray(start);
                return true;
            }

            if (next != ',')
            {
                return false;
            }
        }
    }

    private static bool TryReadWord(ReadOnlySpan<char> text, ref int at, string word)
    {
        if (!text[at..].StartsWith(word, StringComparison.Ordinal))
        {
            return false;
        }

        at += word.Length;
        return true;
    }

    /// <summary>A number literal checked against the JSON grammar, then valued by the same code as the token reader's numbers.</summary>
    private static bool TryReadNumber(ReadOnlySpan<char> text, ref int at, [NotNullWhen(true)] out object? value)
    {
        value = null;
        var end = at;
        if (CharAt(text, end) == '-')
        {
            end++;
        }

        if (CharAt(text, end) == '0')
        {
            end++;
        }
        else if (!SkipDigits(text, ref end))
        {
            return false;
        }

        if (CharAt(text, end) == '.')
        {
            end++;
            if (!SkipDigits(text, ref end))
            {
                return false;
            }
        }

        if ((CharAt(text, end) | 0x20) == 'e')
        {
            end++;
            if (CharAt(text, end) is '+' or '-')
            {
                end++;
            }

            if (!SkipDigits(text, ref end))
            {
                return false;
            }
        }

        var literal = text[at..end];
        if (literal.Length > MaxNumberLength)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[MaxNumberLength];
        Ascii.FromUtf16(literal, bytes, out var length);
        value = Json.ReadNumber(bytes[..length]);
        at = end;
        return true;
    }

    /// <summary>Moves past one or more digits; false if there is none.</summary>
    private static bool SkipDigits(ReadOnlySpan<char> text, ref int at)
    {
        var start = at;
        while (char.IsAsciiDigit(CharAt(text, at)))
        {
            at++;
        }

        return at > start;
    }

    private bool TryReadString(ReadOnlySpan<char> text, ref int at, int maxCachedLength, [NotNullWhen(true)] out string? value)
    {
        value = null;
        var body = text[(at + 1)..];
        var end = body.IndexOfAny(StringStops);
        if (end < 0)
        {
            return false;
        }

        if (body[end] == '\\')
        {
            return TryReadEscapedString(text, ref at, out value);
        }

        var chars = body[..end];
        if (body[end] != '"' || !IsWellFormed(chars))
        {
            return false;
        }

        value = chars.Length <= maxCachedLength ? Cached(chars) : chars.ToString();
        at += end + 2;
        return true;
    }

    private bool TryReadEscapedString(ReadOnlySpan<char> text, ref int at, [NotNullWhen(true)] out string? value)
    {
        value = null;
        var body = text[(at + 1)..];
        int read = 0, written = 0;
        while (true)
        {
            var run = body[read..].IndexOfAny(StringStops);
            if (run < 0 || !IsWellFormed(body.Slice(read, run)))
            {
                return false;
            }

            Append(body.Slice(read, run), ref written);
            read += run;
            switch (body[read])
            {
                case '"':
                    value = new string(_unescaped, 0, written);
                    at += read + 2;
                    return true;
                case '\\':
                    if (!TryUnescape(body, ref read, ref written))
                    {
                        return false;
                    }

                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>One escape at <paramref name="read"/>; a \u escape of a high surrogate only with the \u escape of its low one.</summary>
    private bool TryUnescape(ReadOnlySpan<char> body, ref int read, ref int written)
    {
        var escape = CharAt(body, read + 1);
        if (escape == 'u')
        {
            return TryUnescapeUnicode(body, ref read, ref written);
        }

        char? decoded = escape switch
        {
            '"' or '\\' or '/' => escape,
            'b' => '\b',
            'f' => '\f',
            'n' => '\n',
            'r' => '\r',
            't' => '\t',
            _ => null,
        };
        if (decoded is not { } unit)
        {
            return false;
        }

        Append([unit], ref written);
        read += 2;
        return true;
    }

    private bool TryUnescapeUnicode(ReadOnlySpan<char> body, ref int read, ref int written)
    {
        if (!TryReadHex(body, read + 2, out var unit))
        {
            return false;
        }

        if (!char.IsSurrogate(unit))
        {
            Append([unit], ref written);
            read += 6;
            return true;
        }

        if (!char.IsHighSurrogate(unit) || CharAt(body, read + 6) != '\\' || CharAt(body, read + 7) != 'u'
            || !TryReadHex(body, read + 8, out var low) || !char.IsLowSurrogate(low))
        {
            return false;
        }

        Append([unit, low], ref written);
        read += 12;
        return true;
    }

    private static bool TryReadHex(ReadOnlySpan<char> body, int at, out char unit)
    {
        unit = '\0';
        var value = 0;
        for (var i = at; i < at + 4; i++)
        {
            var digit = HexDigit(CharAt(body, i));
            if (digit < 0)
            {
                return false;
            }

            value = (value << 4) | digit;
        }

        unit = (char)value;
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private void Append(ReadOnlySpan<char> chars, ref int written)
    {
        if (written + chars.Length > _unescaped.Length)
        {
            Array.Resize(ref _unescaped, Math.Max(_unescaped.Length * 2, written + chars.Length));
        }

        chars.CopyTo(_unescaped.AsSpan(written));
        written += chars.Length;
    }

    /// <summary>
    /// False for an unpaired surrogate, which the UTF-8 transcoding before the token reader replaces with
    /// U+FFFD (and which is an error in a \u escape): such text takes the token reader's way.
    /// </summary>
    private static bool IsWellFormed(ReadOnlySpan<char> chars)
    {
        if (!chars.ContainsAnyInRange('\uD800', '\uDFFF'))
        {
            return true;
        }

        while (!chars.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(chars, out _, out var used) != OperationStatus.Done)
            {
                return false;
            }

            chars = chars[used..];
        }

        return true;
    }

    private string Cached(ReadOnlySpan<char> chars)
    {
        var slot = Slot(chars);
        if (_cachedStrings[slot] is { } known && chars.SequenceEqual(known))
        {
            return known;
        }

        var text = chars.ToString();
        _cachedStrings[slot] = text;
        return text;
    }

    /// <summary>
    /// A cache slot from the length and the first and last four characters: cheap at any length, and a
    /// clash only costs a miss, since a hit is checked character for character.
    /// </summary>
    private static int Slot(ReadOnlySpan<char> chars)
    {
        ulong head = 0, tail = 0;
        if (chars.Length >= 4)
        {
            head = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(chars));
            tail = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(chars[^4..]));
        }
        else
        {
            foreach (var c in chars)
            {
                head = (head << 16) | c;
            }
        }

        // Multiplying by odd constants spreads every input bit into the high bits, which pick the slot.
        var mixed = (head * 0x9E3779B97F4A7C15UL) ^ (tail * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)chars.Length * 0x165667B19E3779F9UL);
        return (int)(mixed >> (64 - CacheBits));
    }

    private static int SkipWhiteSpace(ReadOnlySpan<char> text, int at)
    {
        while (CharAt(text, at) is ' ' or '\t' or '\n' or '\r')
        {
            at++;
        }

        return at;
    }

    /// <summary>The character at <paramref name="at"/>, or NUL past the end, which no JSON structure accepts outside a string.</summary>
    private static char CharAt(ReadOnlySpan<char> text, int at) => (uint)at < (uint)text.Length ? text[at] : '\0';
}
