/*
 * Builds a complete PNG in memory from raw pixels. Encode writes the signature, then hands the
 * header, the compressed rows and an empty end chunk, in that order, to WriteChunk, which frames
 * each with its length and checksum. The checksum table is filled once, when the type is
 * initialised, and only read after that.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Parade.Engine;

/// <summary>Writes 8-bit RGBA PNG files (no filtering; zlib does the compression).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A PNG needs a positive size, not {width} × {height}.");
        // Rows are packed without padding, so a 2 × 3 image needs 2 * 3 * 4 = 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} × {height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.");

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering, each row tagged
        header[12] = 0;  // no interlace
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and trailer, so this scope must
            // close before raw is read; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer avoids a copy but exposes the whole capacity, so the span is cut to the
            // written length.
            WriteChunk(output, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
