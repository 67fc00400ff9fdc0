/*
 * Reads the whole file into memory, checks its identification bytes, then walks the section
 * headers for symbol tables and collects the values of the requested names. Names that are not
 * found are simply absent from the result, so the caller has to test for each one. Malformed input
 * that the checks recognise ends in InvalidDataException, which GlfwHooks.Find turns into a reason
 * for not hooking.
 */
using System.Buffers.Binary;
using System.Text;

namespace Crestline.Desktop.Window;

/// <summary>Looks names up in the full symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    /// <summary>The values (addresses relative to the load base) of those of <paramref name="names"/> the file defines.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The 64-byte minimum also covers the fixed header reads below, the last of which ends at
        // 0x3E.
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
        {
            throw new InvalidDataException("not an ELF file");
        }

        if (span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var sectionsAt = U64(span, 0x28);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionsAt + ((ulong)i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymTab)
            {
                continue;
            }

            var table = Slice(span, U64(header, 0x18), U64(header, 0x20));
            var entrySize = U64(header, 0x38);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (entrySize < 24 || link >= sectionCount)
            {
                throw new InvalidDataException("damaged symbol table");
            }

            // A symbol table holds only offsets into a string table, and its link field is the
            // index of that table's section header.
            var stringsHeader = Slice(span, sectionsAt + ((ulong)link * sectionSize), 64);
            var strings = Slice(span, U64(stringsHeader, 0x18), U64(stringsHeader, 0x20));
            // A partial entry at the end is ignored: with 24-byte entries, a 60-byte table yields
            // those at 0 and 24.
            for (ulong at = 0; at + entrySize <= (ulong)table.Length; at += entrySize)
            {
                var sym = table.Slice((int)at, 24);
                var value = U64(sym, 8);
                var section = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                // Section 0 marks a symbol this file uses but does not define, so it has no
                // address here.
                if (value == 0 || section == 0)
                {
                    continue;
                }

                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                // A name runs to its zero byte, or to the table's end if there is none.
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    // If a name occurs more than once, the last entry wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static ulong U64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> s, ulong at, ulong length)
    {
        // Subtracting instead of adding at and length keeps a huge length from wrapping past the
        // check. For 100 bytes, at 90 with length 20 fails because only 10 remain. Passing also
        // means both casts below fit an int.
        if (at > (ulong)s.Length || length > (ulong)s.Length - at)
        {
            throw new InvalidDataException("a section lies outside the file");
        }

        return s.Slice((int)at, (int)length);
    }
}
