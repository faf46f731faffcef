using System.Buffers.Binary;

namespace BeatDuel.Desktop;

/// <summary>
/// Vertical metrics of a TrueType file (the 'head' and 'hhea' tables): raylib does not report
/// them, and layout needs the em, the ascender and the line height.
/// </summary>
public readonly record struct TtfMetrics(float HeightEm, float AscentEm, float LineHeightEm)
{
    /// <summary>For a font without metrics (raylib's built-in one): its size is the em.</summary>
    public static TtfMetrics Default => new(1f, 0.8f, 1.2f);

    public static TtfMetrics Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (IOException) { return Default; }
        catch (UnauthorizedAccessException) { return Default; }
    }

    public static TtfMetrics Parse(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return Default;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) return Default;
            var tag = d.Slice(rec, 4);
            int offset = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]));
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 10 > d.Length) return Default;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]);
        if (upem <= 0 || ascent - descent <= 0) return Default;
        float em = upem;
        return new TtfMetrics((ascent - descent) / em, ascent / em, (ascent - descent + Math.Max(0, gap)) / em);
    }
}
