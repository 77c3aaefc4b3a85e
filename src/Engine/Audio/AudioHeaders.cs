/*
 * Works out a clip's Info for AudioClip.Load, which picks ReadWav for ".wav" and ReadOgg for other
 * extensions. ReadWav walks the chunk list and divides the data size by the byte rate. ReadOgg
 * takes the rate from the first packet and the length from the sample position LastGranule finds
 * near the end of the file. Both throw the context's Malformed error when a field they need is
 * missing.
 */
using System.Buffers.Binary;

namespace Parade.Engine;

/// <summary>Reads a sound file's length and format from its headers without decoding the samples.</summary>
internal static class AudioHeaders
{
    public readonly record struct Info(float Length, int Channels, int Frequency);

    /// <summary>RIFF/WAVE: the "fmt " chunk gives the byte rate, the "data" chunk the size.</summary>
    public static Info ReadWav(ResourceLoadContext ctx)
    {
        using var fs = File.OpenRead(ctx.FilePath);
        Span<byte> head = stackalloc byte[12];
        if (fs.ReadAtLeast(head, 12, false) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw ctx.Malformed("not a WAVE file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, byteRate = 0;
        long dataSize = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (fs.ReadAtLeast(chunk, 8, false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // takes up 6 bytes.
            long next = fs.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || fs.ReadAtLeast(fmt, 16, false) < 16) throw ctx.Malformed("WAVE 'fmt ' chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A streamed file may leave the size unset; the rest of the file is then the data.
                dataSize = size == 0xFFFFFFFF || fs.Position + size > fs.Length ? fs.Length - fs.Position : size;
                // If the format has not been seen yet, the walk goes on in case its chunk follows
                // the data.
                if (byteRate > 0) break;
            }
            // A position past the end is harmless: the next read comes up short and ends the loop.
            fs.Position = next;
        }
        if (byteRate <= 0 || channels <= 0) throw ctx.Malformed("WAVE file has no valid 'fmt ' chunk");
        if (dataSize < 0) throw ctx.Malformed("WAVE file has no 'data' chunk");
        // For 16-bit stereo at 44100 Hz the byte rate is 176400, so 352800 data bytes last 2
        // seconds.
        return new Info((float)((double)dataSize / byteRate), channels, rate);
    }

    /// <summary>
    /// Ogg Vorbis or Opus: the identification header gives the rate; the last page's granule
    /// position gives the number of samples.
    /// </summary>
    public static Info ReadOgg(ResourceLoadContext ctx)
    {
        using var fs = File.OpenRead(ctx.FilePath);
        var first = new byte[Math.Min(fs.Length, 4096)];
        fs.ReadExactly(first);
        if (first.Length < 28 || !first.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw ctx.Malformed("not an Ogg file (no 'OggS' page)");
        int segments = first[26];
        // The page header is 27 bytes plus one length byte per segment; with one segment the
        // packet starts at 28.
        int packet = 27 + segments;
        // 19 bytes is the smallest Opus header, and enough for every field read below.
        if (packet + 19 > first.Length) throw ctx.Malformed("Ogg identification header is truncated");
        var p = first.AsSpan(packet);
        int channels, rate;
        long preSkip = 0;
        if (p.Length >= 16 && p[0] == 1 && p.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            channels = p[11];
            rate = BinaryPrimitives.ReadInt32LittleEndian(p[12..]);
        }
        else if (p.Slice(0, 8).SequenceEqual("OpusHead"u8))
        {
            channels = p[9];
            // Samples the decoder drops at the start; they count in the granule position but are
            // not heard.
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(p[10..]);
            rate = 48000; // Opus granule positions always count 48 kHz samples.
        }
        else throw ctx.Malformed("Ogg stream is neither Vorbis nor Opus");
        if (rate <= 0) throw ctx.Malformed("Ogg header gives no sample rate");

        long granule = LastGranule(fs);
        if (granule < 0) throw ctx.Malformed("Ogg file has no final page with a granule position");
        // With Opus, granule 96312 and pre-skip 312 give 96000 / 48000 = 2 seconds.
        return new Info((float)(Math.Max(0, granule - preSkip) / (double)rate), channels, rate);
    }

    private static long LastGranule(FileStream fs)
    {
        // An Ogg page is at most 65307 bytes, so this window holds the whole of a page that ends
        // the file.
        int tail = (int)Math.Min(fs.Length, 65536);
        var buf = new byte[tail];
        fs.Position = fs.Length - tail;
        fs.ReadExactly(buf);
        // Goes backwards so the last page wins; the 14 bytes are the 4-byte marker, 2 more header
        // bytes and the 8-byte granule.
        for (int i = tail - 14; i >= 0; i--)
        {
            if (buf[i] != (byte)'O' || !buf.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
            // A granule of -1 marks a page on which no packet ends, so the search moves on to an
            // earlier page.
            if (g >= 0) return g;
        }
        return -1;
    }
}
