using System.Runtime.InteropServices;

namespace Engine.Serialization;

/// <summary>
/// Strings that repeat from text to text (member names above all) made once: a small table of the last
/// string seen per slot. A clash only costs a miss, since a hit is checked character for character.
/// </summary>
internal sealed class StringCache(int slotBits, int maxLength)
{
    private readonly string?[] _slots = new string[1 << slotBits];

    /// <summary>The string of <paramref name="chars"/>, the cached one where it is there.</summary>
    public string Get(ReadOnlySpan<char> chars)
    {
        if (chars.Length > maxLength)
        {
            return chars.ToString();
        }

        var slot = Slot(chars);
        if (_slots[slot] is { } known && chars.SequenceEqual(known))
        {
            return known;
        }

        var text = chars.ToString();
        _slots[slot] = text;
        return text;
    }

    /// <summary>A slot from the length and the first and last four characters: cheap at any length.</summary>
    private int Slot(ReadOnlySpan<char> chars)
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
        return (int)(mixed >> (64 - slotBits));
    }
}
