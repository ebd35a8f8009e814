using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Finds functions a loaded native library holds but does not export, by reading the symbol table of
/// the very file the process has mapped. Raylib links the windowing library inside itself without
/// exporting it, yet its own callbacks are the only place every button press and release passes.
/// Linux only (ELF, /proc/self/maps); elsewhere, or for a stripped library, nothing is found.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>
    /// The address of the function <paramref name="name"/> in the library that exports
    /// <paramref name="anchorExport"/> at <paramref name="anchorAddress"/>; zero when it cannot be found.
    /// </summary>
    public static nint Find(nint anchorAddress, string anchorExport, string name)
    {
        if (!OperatingSystem.IsLinux() || anchorAddress == 0) return 0;
        try
        {
            if (MappedFile(anchorAddress) is not { } path) return 0;
            var symbols = ReadFunctions(File.ReadAllBytes(path), anchorExport, name);
            return symbols.TryGetValue(anchorExport, out var anchor) && symbols.TryGetValue(name, out var wanted)
                ? anchorAddress - (nint)anchor + (nint)wanted
                : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or FormatException)
        {
            return 0;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at >= start && at < end) return fields[5].Trim();
        }
        return null;
    }

    private static Dictionary<string, ulong> ReadFunctions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // 64-bit little-endian ELF only: the layout read below is that one's.
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = elf.Slice(sectionsAt + i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType) continue;
            var table = Section(elf, header);
            var stringsHeader = elf.Slice(sectionsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * SectionHeaderSize, SectionHeaderSize);
            var strings = Section(elf, stringsHeader);
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var nameBytes = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                var symbolName = nameBytes[..nameBytes.IndexOf((byte)0)];
                foreach (var wanted in names)
                    if (symbolName.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(symbolName) == wanted)
                        found[wanted] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header) =>
        elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));

    /// <summary>The address of <paramref name="export"/> in the library the P/Invokes of <paramref name="assembly"/> load as <paramref name="library"/>.</summary>
    public static nint Export(System.Reflection.Assembly assembly, string library, string export) =>
        NativeLibrary.TryLoad(library, assembly, null, out var handle) && NativeLibrary.TryGetExport(handle, export, out var address) ? address : 0;
}
