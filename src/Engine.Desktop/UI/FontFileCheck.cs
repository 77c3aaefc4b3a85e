using System.Buffers.Binary;

namespace Parade.Engine.Desktop;

/// <summary>
/// Checks a TrueType/OpenType file before raylib reads it: raylib's font reader trusts the file and
/// a damaged one crashes the process. The table directory must lie inside the file, the tables a
/// font needs must be there, and every table must match the checksum the directory records for it,
/// so a truncated, overwritten or bit-flipped file is caught.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the file looks sound, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read: {e.Message}"; }
        return Problem(data);
    }

    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            return version == 0x74746366 /* ttcf */ ? "a font collection (.ttc), which cannot be read; use a single .otf or .ttf" : "not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + tables * 16 > font.Length) return "its table directory is cut off";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return $"table '{tag}' lies beyond the end of the file";
            var table = font.Slice((int)offset, (int)length);
            if (tag == "head")
            {
                if (length < 54 || BinaryPrimitives.ReadUInt32BigEndian(table[12..]) != 0x5F0F3CF5) return "its 'head' table is damaged";
            }
            if (Checksum(table, tag == "head") != checksum) return $"table '{tag}' does not match its checksum (the file is damaged)";
            seen.Add(tag);
        }
        foreach (var tag in Required)
            if (!seen.Contains(tag)) return $"it has no '{tag}' table";
        if (!seen.Contains("CFF ") && !(seen.Contains("glyf") && seen.Contains("loca"))) return "it has no glyph outlines";
        return null;
    }

    /// <summary>The sum of the table's big-endian 32-bit words (the last one zero-padded); head's adjustment word counts as zero.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            if (head && i == 8) continue;
            sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        }
        if (whole < table.Length)
        {
            uint last = 0;
            for (int i = whole; i < table.Length; i++) last |= (uint)table[i] << (24 - 8 * (i - whole));
            sum += last;
        }
        return sum;
    }
}
