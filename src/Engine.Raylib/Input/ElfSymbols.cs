using System.Buffers.Binary;
using System.Globalization;

namespace Truckline.Engine.Raylib.Input;

/// <summary>
/// Reads function addresses out of a 64-bit little-endian ELF file's full symbol table
/// (.symtab), which keeps the library's internal functions that its export table leaves out.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2;
    private const int FunctionType = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The value (offset from the load address) of each named function symbol found; names not
    /// found are missing. Empty when the file is not a 64-bit little-endian ELF or has no .symtab.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(names.Count);
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (IOException) { return found; }
        catch (UnauthorizedAccessException) { return found; }
        if (f.Length < 64 || f[0] != 0x7f || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return found;

        ulong sectionTable = U64(f, 0x28);
        int entrySize = U16(f, 0x3a), count = U16(f, 0x3c);
        if (entrySize < 64 || !Fits(f, sectionTable, (ulong)entrySize * (ulong)count)) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int sh = (int)sectionTable + i * entrySize;
            if (U32(f, sh + 4) != SymbolTableSection) continue;
            ulong symbols = U64(f, sh + 0x18), size = U64(f, sh + 0x20);
            uint link = U32(f, sh + 0x28);
            if (link >= count || !Fits(f, symbols, size)) continue;
            int strSection = (int)sectionTable + (int)link * entrySize;
            ulong strings = U64(f, strSection + 0x18), stringsSize = U64(f, strSection + 0x20);
            if (!Fits(f, strings, stringsSize)) continue;
            for (ulong s = 0; s + SymbolSize <= size; s += SymbolSize)
            {
                int sym = (int)(symbols + s);
                if ((f[sym + 4] & 0xf) != FunctionType) continue;
                ulong value = U64(f, sym + 8);
                uint nameAt = U32(f, sym);
                if (value == 0 || nameAt >= stringsSize) continue;
                int start = (int)(strings + nameAt), end = start;
                int limit = (int)(strings + stringsSize);
                while (end < limit && f[end] != 0) end++;
                var name = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                if (!wanted.Contains(name)) continue;
                // Two different functions of one name (statics of separate files) leave it unknown.
                if (found.TryGetValue(name, out var seen) && seen != value) { wanted.Remove(name); found.Remove(name); continue; }
                found[name] = value;
            }
        }
        return found;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps, or null.</summary>
    public static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                    continue;
                if (a < start || a >= end) continue;
                int slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static bool Fits(byte[] f, ulong offset, ulong length) => offset <= (ulong)f.Length && length <= (ulong)f.Length - offset;
    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
    private static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));
}
