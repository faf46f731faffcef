/*
 * Turns a buffer of RGBA bytes into a complete PNG held in memory. Encode writes the signature and
 * then the IHDR, IDAT and IEND chunks, in that order. The pixel rows go through Filter and then
 * zlib before they become the IDAT data. WriteChunk frames each chunk with its length and a
 * checksum, which Crc32 works out from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BeatDuel.ContentGen;

/// <summary>Minimal PNG encoder: 8-bit RGBA, one IDAT, adaptive per-row filters.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Canvas c) => Encode(c.ToRgba8(), c.Width, c.Height);

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // standard filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(ms, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // The inner using must close before raw.ToArray(): disposing the ZLibStream flushes
            // the last compressed block and the checksum. leaveOpen keeps raw readable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(Filter(rgba, width, height));
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Picks, per row, the filter with the smallest sum of absolute residuals (the usual
    /// libpng heuristic); flat art and gradients then shrink a lot.
    /// </summary>
    private static byte[] Filter(byte[] rgba, int width, int height)
    {
        int stride = width * 4;
        // Each row gets one extra byte in front for its filter number: a 2x2 image has a stride of
        // 8 and needs 18 bytes.
        var outBuf = new byte[(stride + 1) * height];
        var cand = new byte[5][];
        for (int f = 0; f < 5; f++) cand[f] = new byte[stride];
        var zero = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            var cur = rgba.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prev = y == 0 ? zero : rgba.AsSpan((y - 1) * stride, stride);
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var dst = cand[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours are the unfiltered bytes one pixel (4 bytes) left, above, and
                    // above left; those outside the image count as 0.
                    int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                    int pred = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The residual wraps modulo 256 and is scored as a signed distance: 3
                    // predicted as 5 gives 254, which scores 2.
                    byte v = (byte)(cur[i] - pred);
                    dst[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number stays.
                if (score < bestScore) { bestScore = score; best = f; }
            }
            outBuf[y * (stride + 1)] = (byte)best;
            cand[best].CopyTo(outBuf, y * (stride + 1) + 1);
        }
        return outBuf;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a=10, b=20, c=15, p is 15 and the distances are 5, 5 and 0, so c wins. Ties must go
        // to a, then b, because decoders repeat the same choice.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320) as PNG chunks require.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Leaves out the starting value and final inversion, so calls can be chained over several
    /// spans.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}
