using BeatDuel.Engine;
using System.Buffers.Binary;
using System.IO.Compression;

namespace BeatDuel.Game.Core;

/// <summary>
/// Whole-file checks of PNG and JPEG pictures, so a damaged file is refused before it becomes a
/// texture (the renderer decodes later, on the main thread, where a failure would only show as a
/// blank picture). PNG: every chunk's CRC, IHDR first, IEND last, and the image data inflates to
/// exactly the size the header promises. JPEG: the marker chain up to the scan, and the end marker.
/// Pure and thread-safe: callers run it off the main thread.
/// </summary>
public static class ImageCheck
{
    public const int MaxSide = 8192;

    /// <summary>Null when the bytes are a whole PNG or JPEG picture; otherwise why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
            return PngProblem(data);
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return JpegProblem(data);
        return data.Length == 0 ? "empty file" : "not a PNG or JPEG picture";
    }

    public static bool IsValid(ReadOnlySpan<byte> data) => Problem(data) is null;

    static string? PngProblem(ReadOnlySpan<byte> d)
    {
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (!d[..8].SequenceEqual(sig)) return "bad PNG signature";
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        while (pos + 12 <= d.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d[pos..]);
            if (len > int.MaxValue || pos + 12 + (long)len > d.Length) return "PNG chunk runs past the end of the file";
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(pos + 8 + (int)len)..]);
            if (Crc32.Compute(d.Slice(pos + 4, 4 + (int)len)) != crc) return "PNG chunk checksum is wrong";
            bool isHeader = type.SequenceEqual("IHDR"u8);
            if (!sawHeader && !isHeader) return "PNG does not start with its header chunk";
            if (isHeader)
            {
                if (sawHeader || len != 13) return "bad PNG header chunk";
                sawHeader = true;
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return "PNG size out of range";
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            pos += 12 + (int)len;
        }
        if (!sawHeader) return "PNG has no header chunk";
        if (!sawEnd) return "PNG is cut short (no end chunk)";
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return "unsupported PNG pixel format";
        long expected = interlace == 0 ? (long)height * (1 + ((long)width * channels * bitDepth + 7) / 8) : -1;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buf = new byte[16384];
            long total = 0;
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                total += n;
                if (expected >= 0 && total > expected) return "PNG image data is longer than its size";
            }
            if (expected >= 0 && total != expected) return "PNG image data is shorter than its size";
            if (total == 0) return "PNG has no image data";
        }
        catch (InvalidDataException) { return "PNG image data does not inflate"; }
        return null;
    }

    static string? JpegProblem(ReadOnlySpan<byte> d)
    {
        int i = 2;
        bool sawFrame = false;
        while (true)
        {
            if (i + 4 > d.Length) return "JPEG is cut short";
            if (d[i] != 0xFF) return "JPEG marker chain is broken";
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD9) return "JPEG ends before its image data";
            int len = (d[i + 2] << 8) | d[i + 3];
            if (len < 2 || i + 2 + len > d.Length) return "JPEG segment runs past the end of the file";
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                if (len < 8) return "bad JPEG frame header";
                int h = (d[i + 5] << 8) | d[i + 6], w = (d[i + 7] << 8) | d[i + 8];
                if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return "JPEG size out of range";
                sawFrame = true;
            }
            i += 2 + len;
            if (marker == 0xDA) break;
        }
        if (!sawFrame) return "JPEG has no frame header";
        // The entropy-coded scan runs to the end marker; a cut-off download loses it.
        int end = d.Length;
        while (end > i && d[end - 1] == 0x00) end--;
        if (end - i < 1 || end < 2 || d[end - 2] != 0xFF || d[end - 1] != 0xD9) return "JPEG is cut short (no end marker)";
        return null;
    }
}
