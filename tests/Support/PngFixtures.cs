using System.Buffers.Binary;
using System.IO.Compression;
using BeatDuel.Engine;

namespace BeatDuel.Tests;

/// <summary>
/// Whole PNG files of any size written without a picture library: every pixel zero (filter byte 0 on
/// each row), so even a huge picture is a small file, the way a picture bomb is made.
/// </summary>
public static class PngFixtures
{
    /// <summary>
    /// A PNG of <paramref name="width"/>x<paramref name="height"/> (colour type 6, 8 bits: 4 bytes a pixel),
    /// plain or interlaced, whose image data inflates to its right length plus <paramref name="extraBytes"/>
    /// (negative: that many short).
    /// </summary>
    public static byte[] Zeros(int width, int height, bool interlaced = false, long extraBytes = 0)
    {
        long length = DataLength(width, height, interlaced) + extraBytes;
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (long left = length; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>What the image data of such a picture inflates to, counted here on its own (the seven passes of an interlaced one).</summary>
    public static long DataLength(int width, int height, bool interlaced)
    {
        if (!interlaced) return (long)height * (1 + 4L * width);
        // Every pixel belongs to exactly one pass; each pass's rows have one filter byte.
        long total = 0;
        var passes = new (int x, int y, int dx, int dy)[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int w = 0, h = 0;
            for (int x = x0; x < width; x += dx) w++;
            for (int y = y0; y < height; y += dy) h++;
            if (w > 0 && h > 0) total += (long)h * (1 + 4L * w);
        }
        return total;
    }

    static void Chunk(Stream to, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)body.Length);
        to.Write(four);
        var typed = new byte[4 + body.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        body.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Compute(typed));
        to.Write(four);
    }
}
