/*
 * Loads the whole ELF file into memory, walks its section headers, and passes the entries of each
 * symbol table to a callback while it reads. A wrong header or a section header running past the
 * end throws, whereas a table or entry that fails a check is skipped. A symbol listed in both the
 * full and the dynamic table is reported twice.
 */
using System.Text;

namespace CrowdDrop.Engine.Raylib;

/// <summary>Reads symbols from an ELF64 file's symbol tables.</summary>
internal static class ElfSymbols
{
    /// <summary>Calls <paramref name="each"/> with every defined symbol's name, type (STT_*), size and value.</summary>
    public static void Scan(string path, Action<string, int, ulong, ulong> each)
    {
        var d = File.ReadAllBytes(path);
        // 0x40 bytes is the full ELF64 header, so the fixed offsets read below lie inside the
        // array; byte 4 is the class, 2 meaning 64-bit.
        if (d.Length < 0x40 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2)
            throw new InvalidDataException("Not a 64-bit ELF file.");
        ulong shoff = BitConverter.ToUInt64(d, 0x28);
        int shentsize = BitConverter.ToUInt16(d, 0x3A), shnum = BitConverter.ToUInt16(d, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 0x40 > d.Length) throw new InvalidDataException("Truncated section table.");
            uint type = BitConverter.ToUInt32(d, (int)sh + 4);
            if (type is not (2 or 11)) continue; // SHT_SYMTAB, SHT_DYNSYM
            ulong off = BitConverter.ToUInt64(d, (int)sh + 0x18);
            ulong size = BitConverter.ToUInt64(d, (int)sh + 0x20);
            ulong entsize = BitConverter.ToUInt64(d, (int)sh + 0x38);
            uint link = BitConverter.ToUInt32(d, (int)sh + 0x28);
            // An ELF64 symbol takes 24 bytes, so a smaller entry size would misread fields, and
            // zero would keep the loop below from advancing.
            if (entsize < 24 || off + size > (ulong)d.Length || link >= shnum) continue;
            long strSh = (long)shoff + (long)link * shentsize;
            ulong strOff = BitConverter.ToUInt64(d, (int)strSh + 0x18);
            for (ulong s = off; s + entsize <= off + size; s += entsize)
            {
                uint nameOff = BitConverter.ToUInt32(d, (int)s);
                int symType = d[(int)s + 4] & 0xF;
                ulong value = BitConverter.ToUInt64(d, (int)s + 8);
                ulong symSize = BitConverter.ToUInt64(d, (int)s + 16);
                // Imported symbols normally have value 0, having no address in this file.
                if (value == 0) continue;
                long p = (long)strOff + nameOff;
                if (p >= d.Length) continue;
                // Names end at a zero byte; the search gives the length to decode.
                int e = Array.IndexOf(d, (byte)0, (int)p);
                if (e < 0) continue;
                each(Encoding.ASCII.GetString(d, (int)p, e - (int)p), symType, symSize, value);
            }
        }
    }
}
