using BeatDuel.Engine;
using System.Buffers.Binary;
using System.IO.Compression;

namespace BeatDuel.Game.Core;

/// <summary>
/// Whole-file checks of PNG and JPEG pictures, so a damaged file is refused before it becomes a
/// texture (the renderer decodes later, on the main thread, where a failure would only show as a
/// blank picture). PNG: every chunk's CRC, IHDR first, IEND last, and the image data inflates to
/// exactly the size the header promises (for an interlaced picture, the sum of its seven passes).
/// JPEG: the marker chain up to the scan, and the end marker. Both keep to a pixel budget read from
/// the header, before anything is inflated or decoded: a few hundred kilobytes of zeros can promise
/// a picture of gigabytes. Pure and thread-safe: callers run it off the main thread.
/// </summary>
public static class ImageCheck
{
    /// <summary>The widest and tallest picture taken (our largest is a 1280x720 stage).</summary>
    public const int MaxSide = 4096;
    /// <summary>The most pixels taken: decoded as 4 bytes each, 64 MB.</summary>
    public const long MaxPixels = 16_000_000;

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
                if (SizeProblem(width, height) is { } size) return "PNG " + size;
                // The decoder gathers an interlaced picture's seven passes whole before it fills the pixels: twice the memory.
                if (interlace == 1 && (long)width * height > MaxPixels / 2)
                    return "PNG is " + width + "x" + height + " and interlaced, over the budget of " + MaxPixels / 2_000_000 + " megapixels for an interlaced picture";
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            pos += 12 + (int)len;
        }
        if (!sawHeader) return "PNG has no header chunk";
        if (!sawEnd) return "PNG is cut short (no end chunk)";
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return "unsupported PNG pixel format";
        if (interlace is not (0 or 1)) return "unsupported PNG interlace method";
        long expected = ImageDataLength(width, height, channels * bitDepth, interlace == 1);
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
                if (total > expected) return "PNG image data is longer than its size";
            }
            if (total != expected) return "PNG image data is shorter than its size";
            if (total == 0) return "PNG has no image data";
        }
        catch (InvalidDataException) { return "PNG image data does not inflate"; }
        return null;
    }

    /// <summary>
    /// The pixel budget alone, from the header (no checksum, nothing inflated): cheap enough for the main
    /// thread, for a cached picture that was checked whole when it was stored.
    /// </summary>
    public static string? BudgetProblem(ReadOnlySpan<byte> data)
    {
        if (!ImageHeader.TryRead(data, out int width, out int height)) return "not a PNG or JPEG picture";
        bool png = data[0] == 0x89;
        if (SizeProblem(width, height) is { } size) return (png ? "PNG " : "JPEG ") + size;
        // The interlace method is the last byte of the header chunk's body (signature 8, length and type 8, 12 more).
        if (png && data.Length > 28 && data[28] == 1 && (long)width * height > MaxPixels / 2)
            return "PNG is " + width + "x" + height + " and interlaced, over the budget of " + MaxPixels / 2_000_000 + " megapixels for an interlaced picture";
        return null;
    }

    /// <summary>Why a picture of this size is not taken, or null.</summary>
    public static string? SizeProblem(long width, long height)
    {
        if (width <= 0 || height <= 0) return "size out of range (" + width + "x" + height + ")";
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
            return "is " + width + "x" + height + ", over the budget of " + MaxSide + " pixels a side and " + MaxPixels / 1_000_000 + " megapixels";
        return null;
    }

    // Adam7: the pass origins and steps, across and down.
    static ReadOnlySpan<byte> PassX => [0, 4, 0, 2, 0, 1, 0];
    static ReadOnlySpan<byte> PassY => [0, 0, 4, 0, 2, 0, 1];
    static ReadOnlySpan<byte> StepX => [8, 8, 4, 4, 2, 2, 1];
    static ReadOnlySpan<byte> StepY => [8, 8, 8, 4, 4, 2, 2];

    /// <summary>
    /// The inflated length of a PNG's image data: each row is a filter byte and its packed pixels; an
    /// interlaced picture is seven smaller pictures one after the other (an empty pass has no rows).
    /// </summary>
    public static long ImageDataLength(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return RowsLength(width, height, bitsPerPixel);
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            int w = (width - PassX[p] + StepX[p] - 1) / StepX[p];
            int h = (height - PassY[p] + StepY[p] - 1) / StepY[p];
            if (w > 0 && h > 0) total += RowsLength(w, h, bitsPerPixel);
        }
        return total;
    }

    static long RowsLength(int width, int height, int bitsPerPixel) => (long)height * (1 + ((long)width * bitsPerPixel + 7) / 8);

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
                if (SizeProblem(w, h) is { } size) return "JPEG " + size;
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
