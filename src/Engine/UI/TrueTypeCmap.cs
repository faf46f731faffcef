/*
 * Collects the character ranges a font has glyphs for. `TryRead` checks the header, finds the
 * 'cmap' table in the directory, picks the best Unicode subtable and hands its position to
 * `ReadFormat12` or `ReadFormat4`. Both append inclusive ranges to the list and return false when
 * the data ends early. Numbers are read big-endian through `U16` and `U32`.
 */
using System.Buffers.Binary;

namespace BeatDuel.Engine;

/// <summary>Reads which Unicode characters a TrueType/OpenType file maps to glyphs (its 'cmap' table).</summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// On failure `error` says why, and `ranges` may already hold part of the map, so check the
    /// result before using it.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> f, out List<(int first, int last)> ranges, out string? error)
    {
        ranges = new List<(int, int)>();
        error = null;
        if (f.Length < 12) { error = "file too short"; return false; }
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) { error = "not a TrueType or OpenType file"; return false; }
        int numTables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at 44.
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) { error = "table directory cut short"; return false; }
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') { cmap = (int)U32(f, rec + 8); break; }
        }
        if (cmap < 0 || cmap + 4 > f.Length) { error = "no cmap table"; return false; }

        // Prefer the full-Unicode subtable (format 12), then the basic-plane one (format 4).
        int best = -1, bestRank = 0;
        int n = U16(f, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > f.Length) break;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int off = cmap + (int)U32(f, rec + 4);
            if (off + 2 > f.Length) continue;
            int format = U16(f, off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Other formats rank 0 and can't beat the starting rank; between equal ranks the first
            // one stays.
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) { error = "no Unicode character map of format 4 or 12"; return false; }
        bool ok = bestRank == 2 ? ReadFormat12(f, best, ranges) : ReadFormat4(f, best, ranges);
        if (!ok) error = "character map cut short";
        return ok;
    }

    static bool ReadFormat4(ReadOnlySpan<byte> f, int o, List<(int, int)> ranges)
    {
        if (o + 14 > f.Length) return false;
        int segCount = U16(f, o + 6) / 2;
        // Four parallel arrays with one 16-bit entry per segment; two bytes lie between the ends
        // and the starts.
        int ends = o + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, rangeOffs = deltas + segCount * 2;
        if (rangeOffs + segCount * 2 > f.Length) return false;
        // An end of -2 keeps character 0 from looking like the continuation of a range, as -1
        // would.
        int runStart = -1, runEnd = -2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int roPos = rangeOffs + s * 2;
            int ro = U16(f, roPos);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry, hence `roPos` in
                    // the sum.
                    int at = roPos + ro + 2 * (c - start);
                    if (at + 2 > f.Length) return false;
                    glyph = U16(f, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph == 0) continue;
                // Consecutive characters join one range even across segments; a character without
                // a glyph splits it.
                if (c == runEnd + 1) runEnd = c;
                else
                {
                    if (runStart >= 0) ranges.Add((runStart, runEnd));
                    runStart = runEnd = c;
                }
            }
        }
        if (runStart >= 0) ranges.Add((runStart, runEnd));
        return true;
    }

    static bool ReadFormat12(ReadOnlySpan<byte> f, int o, List<(int, int)> ranges)
    {
        if (o + 16 > f.Length) return false;
        // Held as long so that multiplying by 12 can't overflow before the length check.
        long groups = U32(f, o + 12);
        if (o + 16 + groups * 12 > f.Length) return false;
        for (int g = 0; g < groups; g++)
        {
            int at = o + 16 + g * 12;
            // The end is capped at the last Unicode code point; a group left empty by that or by
            // the next step is skipped.
            long first = U32(f, at), last = Math.Min(U32(f, at + 4), 0x10FFFF);
            if (U32(f, at + 8) == 0) first++; // the first character maps to the missing-glyph box
            if (first <= last) ranges.Add(((int)first, (int)last));
        }
        return true;
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
