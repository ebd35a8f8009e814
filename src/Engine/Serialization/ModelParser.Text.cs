using System.Runtime.CompilerServices;

namespace Engine.Serialization;

/// <summary>
/// The quick pass: strict JSON read from the characters of the text, without transcoding it to UTF-8 and
/// without a token reader. It gives up on anything unusual: malformed text, nesting near
/// the limit, an unpaired surrogate.
/// </summary>
internal sealed partial class ModelParser
{
    private const int UnescapedRoom = 256;
    private const int MaxKeptUnescapedRoom = 64 * 1024;

    // Apart, so that values which seldom repeat (names of things, dates) never push the names out.
    private readonly StringCache _names = new(slotBits: 9, maxLength: 64);
    private readonly StringCache _values = new(slotBits: 8, maxLength: 16);
    private char[] _unescaped = new char[UnescapedRoom];

    /// <summary>Reads the whole of <paramref name="text"/>; false, with nothing gathered, where the token reader must.</summary>
    public bool TryReadText(string text, out object? value)
    {
        var end = ReadValue(text, 0, 0, out value);
        if (end != GaveUp && SkipWhiteSpace(text, end) == text.Length)
        {
            return true;
        }

        Clear();
        value = null;
        return false;
    }

    // Each reading step takes the position where its value starts and returns the one after it, or this.
    private const int GaveUp = -1;

    private int ReadValue(ReadOnlySpan<char> text, int at, int depth, out object? value)
    {
        at = SkipWhiteSpace(text, at);
        switch (CharAt(text, at))
        {
            case '{':
                return ReadObject(text, at, depth + 1, out value);
            case '[':
                return ReadArray(text, at, depth + 1, out value);
            case '"':
                at = ReadString(text, at, _values, out var s);
                value = s;
                return at;
            case 't':
                value = Json.True;
                return ReadWord(text, at, "true");
            case 'f':
                value = Json.False;
                return ReadWord(text, at, "false");
            case 'n':
                value = null;
                return ReadWord(text, at, "null");
            default:
                return ReadNumber(text, at, out value);
        }
    }

    private int ReadObject(ReadOnlySpan<char> text, int at, int depth, out object? value)
    {
        value = null;
        // The token reader draws the line at the deepest nesting; text that comes near it is left to it.
        if (depth >= Json.MaxDepth)
        {
            return GaveUp;
        }

        var start = _members.Count;
        at = SkipWhiteSpace(text, at + 1);
        if (CharAt(text, at) == '}')
        {
            value = TakeObject(start);
            return at + 1;
        }

        while (true)
        {
            if (CharAt(text, at) != '"' || (at = ReadString(text, at, _names, out var name)) == GaveUp)
            {
                return GaveUp;
            }

            at = SkipWhiteSpace(text, at);
            if (CharAt(text, at) != ':' || (at = ReadValue(text, at + 1, depth, out var member)) == GaveUp)
            {
                return GaveUp;
            }

            _members.Add(new KeyValuePair<string, object?>(name!, member));
            at = SkipWhiteSpace(text, at);
            var next = CharAt(text, at);
            if (next == '}')
            {
                value = TakeObject(start);
                return at + 1;
            }

            if (next != ',')
            {
                return GaveUp;
            }

            at = SkipWhiteSpace(text, at + 1);
        }
    }

    private int ReadArray(ReadOnlySpan<char> text, int at, int depth, out object? value)
    {
        value = null;
        if (depth >= Json.MaxDepth)
        {
            return GaveUp;
        }

        var start = _items.Count;
        at = SkipWhiteSpace(text, at + 1);
        if (CharAt(text, at) == ']')
        {
            value = TakeArray(start);
            return at + 1;
        }

        while (true)
        {
            if ((at = ReadValue(text, at, depth, out var item)) == GaveUp)
            {
                return GaveUp;
            }

            _items.Add(item);
            at = SkipWhiteSpace(text, at);
            var next = CharAt(text, at);
            if (next == ']')
            {
                value = TakeArray(start);
                return at + 1;
            }

            if (next != ',')
            {
                return GaveUp;
            }

            at++;
        }
    }

    private static int ReadWord(ReadOnlySpan<char> text, int at, string word) =>
        text[at..].StartsWith(word, StringComparison.Ordinal) ? at + word.Length : GaveUp;

    /// <summary>A number literal checked against the JSON grammar, then valued as the token reader values it.</summary>
    private static int ReadNumber(ReadOnlySpan<char> text, int at, out object? value)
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
        else if ((end = SkipDigits(text, end)) == GaveUp)
        {
            return GaveUp;
        }

        if (CharAt(text, end) == '.' && (end = SkipDigits(text, end + 1)) == GaveUp)
        {
            return GaveUp;
        }

        if ((CharAt(text, end) | 0x20) == 'e')
        {
            end++;
            if (CharAt(text, end) is '+' or '-')
            {
                end++;
            }

            if ((end = SkipDigits(text, end)) == GaveUp)
            {
                return GaveUp;
            }
        }

        value = Json.ReadNumber(text[at..end]);
        return end;
    }

    /// <summary>The position after one or more digits.</summary>
    private static int SkipDigits(ReadOnlySpan<char> text, int at)
    {
        var start = at;
        while (char.IsAsciiDigit(CharAt(text, at)))
        {
            at++;
        }

        return at > start ? at : GaveUp;
    }

    private int ReadString(ReadOnlySpan<char> text, int at, StringCache cache, out string? value)
    {
        // Most strings hold plain characters alone, which one tight loop finds.
        var start = at + 1;
        var end = start;
        char c;
        while ((c = CharAt(text, end)) >= ' ' && c != '"' && c != '\\' && !char.IsSurrogate(c))
        {
            end++;
        }

        if (c != '"')
        {
            return ReadDecodedString(text, start, end, out value);
        }

        value = cache.Get(text[start..end]);
        return end + 1;
    }

    /// <summary>
    /// A string with escapes or surrogates (or a malformed one): the plain characters from <paramref name="start"/>
    /// to <paramref name="at"/> copied at once, the rest one by one.
    /// </summary>
    private int ReadDecodedString(ReadOnlySpan<char> text, int start, int at, out string? value)
    {
        value = null;
        var plain = text[start..at];
        if (plain.Length > _unescaped.Length)
        {
            _unescaped = new char[plain.Length * 2];
        }

        plain.CopyTo(_unescaped);
        var written = plain.Length;
        while (true)
        {
            var c = CharAt(text, at);
            if (c == '"')
            {
                value = new string(_unescaped, 0, written);
                return at + 1;
            }

            if (c == '\\')
            {
                if ((at = Unescape(text, at, ref written)) == GaveUp)
                {
                    return GaveUp;
                }
            }
            else if (char.IsHighSurrogate(c) && char.IsLowSurrogate(CharAt(text, at + 1)))
            {
                Put(c, ref written);
                Put(text[at + 1], ref written);
                at += 2;
            }
            else if (c < ' ' || char.IsSurrogate(c))
            {
                // A control character or the end of the text: malformed. An unpaired surrogate: U+FFFD for the reader.
                return GaveUp;
            }
            else
            {
                Put(c, ref written);
                at++;
            }
        }
    }

    /// <summary>The escape at <paramref name="at"/> decoded; a \u escape of a high surrogate only with the \u escape of its low one.</summary>
    private int Unescape(ReadOnlySpan<char> text, int at, ref int written)
    {
        var escape = CharAt(text, at + 1);
        if (escape == 'u')
        {
            return UnescapeUnicode(text, at, ref written);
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
            return GaveUp;
        }

        Put(unit, ref written);
        return at + 2;
    }

    private int UnescapeUnicode(ReadOnlySpan<char> text, int at, ref int written)
    {
        if (!TryReadHex(text, at + 2, out var unit))
        {
            return GaveUp;
        }

        if (!char.IsSurrogate(unit))
        {
            Put(unit, ref written);
            return at + 6;
        }

        if (!char.IsHighSurrogate(unit) || CharAt(text, at + 6) != '\\' || CharAt(text, at + 7) != 'u'
            || !TryReadHex(text, at + 8, out var low) || !char.IsLowSurrogate(low))
        {
            return GaveUp;
        }

        Put(unit, ref written);
        Put(low, ref written);
        return at + 12;
    }

    private static bool TryReadHex(ReadOnlySpan<char> text, int at, out char unit)
    {
        var value = 0;
        for (var i = at; i < at + 4; i++)
        {
            var digit = HexDigit(CharAt(text, i));
            if (digit < 0)
            {
                unit = '\0';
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

    private void Put(char c, ref int written)
    {
        if (written == _unescaped.Length)
        {
            Array.Resize(ref _unescaped, written * 2);
        }

        _unescaped[written++] = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipWhiteSpace(ReadOnlySpan<char> text, int at) =>
        CharAt(text, at) > ' ' ? at : SkipSomeWhiteSpace(text, at);

    private static int SkipSomeWhiteSpace(ReadOnlySpan<char> text, int at)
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
