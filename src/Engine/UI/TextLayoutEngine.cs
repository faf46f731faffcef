/*
 * Turns styled runs into wrapped, aligned lines in a `TextLayout`. `Layout` is the one pass:
 * `MakeChunks` splits and measures the characters, `BuildLines` groups the chunks into raw lines
 * of segments, and `Place` turns the kept lines into drawable runs. `BestFitSize` repeats that
 * pass without placing and judges each trial with `Fits`. The steps share the lists inside the
 * `TextLayout`, so they must run in this order, and one layout object serves one pass at a time.
 */
namespace BeatDuel.Engine;

/// <summary>
/// Word wrap, truncation, best fit and alignment of styled runs. No pass makes strings: the
/// placed runs are slices of the runs' characters; best-fit trials measure. Wrapping happens at
/// spaces; a word wider than the line is broken between characters.
/// </summary>
internal static class TextLayoutEngine
{
    /// <summary>
    /// Spaces are where a line may wrap, and a newline ends the line with or without wrapping.
    /// </summary>
    internal enum ChunkKind : byte { Word, Space, Newline }

    /// <summary>A word, space or line-break stretch inside one run.</summary>
    internal struct Chunk
    {
        public ChunkKind kind;
        /// <summary>
        /// False when the chunk continues a word begun in an earlier run: "he" plain and "llo" bold
        /// make two chunks, and only "he" has it set.
        /// </summary>
        public bool wordStart;
        /// <summary>
        /// Index into the list of runs, then an offset and count within that run's own characters.
        /// </summary>
        public int run, start, length;
        public float width;
    }

    /// <summary>Text of one run on one line.</summary>
    internal struct Segment
    {
        public int run, start, length;
        public float width;
    }

    /// <summary>
    /// A finished line before placement, owning `segCount` consecutive segments from `segStart`.
    /// Its width leaves out trailing spaces; `boxHeight` is its tallest text, and `pitch` is that
    /// times the line spacing, the step down to the next line.
    /// </summary>
    internal struct RawLine
    {
        public int segStart, segCount;
        public float width, boxHeight, pitch;
    }

    public struct Settings
    {
        public float width, height;
        public HorizontalWrapMode horizontal;
        public VerticalWrapMode vertical;
        public TextAnchor alignment;
        public float lineSpacing;
        public bool bold, italic;
        /// <summary>Size the size tags are relative to (best fit scales them with the result).</summary>
        public int baseSize;
    }

    /// <summary>
    /// Slack for comparisons of summed floats, so text exactly as wide or tall as the rectangle
    /// isn't rejected by rounding.
    /// </summary>
    const float Eps = 0.001f;

    /// <summary>True when the text at this size needs no truncation, no broken words and (without wrap) no overflow.</summary>
    public static bool Fits(TextLayout l, in Settings s) =>
        l.fullHeight <= s.height + Eps && !l.brokeWord && (s.horizontal == HorizontalWrapMode.Wrap || l.width <= s.width + Eps);

    /// <summary>Best fit: the largest whole size in [min, max] that fits (binary search), else min.</summary>
    public static int BestFitSize(List<TextRun> runs, in Settings s, int min, int max, ITextMeasurer m, TextLayout scratch)
    {
        // The range is made valid first: sizes start at 1, and a `max` below `min` leaves only
        // `min` to try.
        if (min < 1) min = 1;
        if (max < min) max = min;
        int best = min, lo = min, hi = max;
        var trial = s;
        // Without truncation every line counts towards the width, so an overlong line low in the
        // text still fails `Fits`.
        trial.vertical = VerticalWrapMode.Overflow;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            Layout(runs, trial, mid, m, scratch, false);
            // Assumes that if a size fits, smaller ones do too. For 10 to 20 with 13 the largest
            // that fits: 15 fails, 12 fits, 13 fits, 14 fails, giving 13. `scratch` then holds the
            // trial of 14, so the caller must lay out again at the returned size.
            if (Fits(scratch, s)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Runs one full pass, replacing what `into` held. With `place` false only the measurements and
    /// working lists are filled, and no lines or runs are produced.
    /// </summary>
    public static void Layout(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, TextLayout into, bool place)
    {
        into.Clear();
        into.fontSize = size;
        var raw = into.rawLines;
        raw.Clear();
        MakeChunks(runs, s, size, m, into.chunks);
        BuildLines(runs, s, size, m, into);

        float full = 0, keptHeight = 0, widest = 0;
        int kept = 0;
        bool truncate = s.vertical == VerticalWrapMode.Truncate;
        for (int i = 0; i < raw.Count; i++)
        {
            var line = raw[i];
            // Dropped lines are still added here, because `fullHeight` must tell how much room the
            // whole text needs.
            full += line.pitch;
            // Lines are kept from the top while they fit; once one is dropped, so is the rest.
            if (kept != i || (truncate && full > s.height + Eps)) continue;
            kept++;
            keptHeight += line.pitch;
            widest = MathF.Max(widest, line.width);
        }
        into.fullHeight = full;
        into.height = keptHeight;
        into.width = widest;
        into.truncated = kept < raw.Count;
        // Placement reads `into.height` for vertical alignment, so the totals have to be stored
        // before this call.
        if (place) Place(runs, s, size, m, into, kept);
    }

    /// <summary>
    /// A tagged size scales with the chosen size: tag 20 with base 40 laid out at 30 gives 15. With
    /// no base it stays in pixels, and an untagged run takes the layout's size.
    /// </summary>
    static float RunSize(in TextRun r, in Settings s, float size) =>
        r.size > 0 ? (s.baseSize > 0 ? r.size * size / s.baseSize : r.size) : size;

    static void MakeChunks(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, List<Chunk> chunks)
    {
        chunks.Clear();
        // Kept across runs, so a style change in the middle of a word doesn't become a place to
        // wrap.
        bool prevWord = false;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var t = run.chars.Span;
            float rs = RunSize(run, s, size);
            bool bold = run.bold || s.bold;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                var kind = Classify(c);
                // A newline stays a chunk of one character, so two in a row end two lines and
                // leave an empty one between.
                int j = i + 1;
                if (kind != ChunkKind.Newline)
                    while (j < t.Length && Classify(t[j]) == kind) j++;
                float w = kind == ChunkKind.Newline ? 0 : m.MeasureWidth(t.Slice(i, j - i), rs, bold);
                chunks.Add(new Chunk { kind = kind, wordStart = kind == ChunkKind.Word && !prevWord, run = r, start = i, length = j - i, width = w });
                prevWord = kind == ChunkKind.Word;
                i = j;
            }
        }
    }

    static ChunkKind Classify(char c) => c == '\n' ? ChunkKind.Newline : (c == ' ' || c == '\t' || c == '\r') ? ChunkKind.Space : ChunkKind.Word;

    /// <summary>The line being filled.</summary>
    struct LineBuilder
    {
        /// <summary>
        /// `lineW` includes spaces seen so far and decides wrapping; `wordEndW` stops at the last
        /// word and becomes the line's width.
        /// </summary>
        public float lineW, wordEndW;
        /// <summary>
        /// `keepSegs` is the segment count just after the last word; segments beyond it are
        /// trailing spaces that `EndLine` cuts.
        /// </summary>
        public int segStart, keepSegs;
        public bool hasWord;
    }

    static void BuildLines(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, TextLayout into)
    {
        var chunks = into.chunks;
        var segs = into.segments;
        var b = new LineBuilder();
        bool wrap = s.horizontal == HorizontalWrapMode.Wrap;
        float W = s.width;
        if (chunks.Count == 0) return;

        for (int p = 0; p < chunks.Count; p++)
        {
            var ch = chunks[p];
            if (ch.kind == ChunkKind.Newline) { EndLine(runs, s, size, m, into, ref b); continue; }
            if (ch.kind == ChunkKind.Space)
            {
                segs.Add(new Segment { run = ch.run, start = ch.start, length = ch.length, width = ch.width });
                b.lineW += ch.width;
                continue;
            }
            // A word: consecutive word chunks, possibly across runs.
            int q = p + 1;
            float wordW = ch.width;
            while (q < chunks.Count && chunks[q].kind == ChunkKind.Word && !chunks[q].wordStart) { wordW += chunks[q].width; q++; }

            // With width 100, a line at 60 and a word of 50, the sum of 110 moves the word down.
            // Requiring a word on the line keeps leading spaces from producing an empty line.
            if (wrap && b.hasWord && b.lineW + wordW > W + Eps) EndLine(runs, s, size, m, into, ref b);
            if (wrap && wordW > W + Eps)
            {
                BreakWord(runs, s, size, m, into, ref b, p, q);
            }
            else
            {
                for (int k = p; k < q; k++)
                {
                    var wp = chunks[k];
                    segs.Add(new Segment { run = wp.run, start = wp.start, length = wp.length, width = wp.width });
                }
                b.lineW += wordW;
                b.wordEndW = b.lineW;
                b.hasWord = true;
                b.keepSegs = segs.Count;
            }
            // The loop's own increment then lands on `q`, the first chunk after the word.
            p = q - 1;
        }
        // Closes the last line. Text ending in a newline therefore gets an empty line at its end.
        EndLine(runs, s, size, m, into, ref b);
    }

    /// <summary>
    /// Spreads the word chunks from `p` up to but not including `q` over as many lines as needed,
    /// character by character. The builder is left on the last, unfinished line so following text
    /// continues there.
    /// </summary>
    static void BreakWord(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, TextLayout into, ref LineBuilder b, int p, int q)
    {
        var chunks = into.chunks;
        var segs = into.segments;
        into.brokeWord = true;
        float W = s.width;
        for (int k = p; k < q; k++)
        {
            var wp = chunks[k];
            var run = runs[wp.run];
            float rs = RunSize(run, s, size);
            bool bold = run.bold || s.bold;
            // Index of the segment being extended, or -1 to start one. It restarts for each chunk
            // and after each line end, since a segment belongs to one run and one line.
            int growing = -1;
            int end = wp.start + wp.length;
            for (int i = wp.start; i < end;)
            {
                var rc = run.chars.Span;
                // A surrogate pair is measured and moved as one unit so it can't be split between
                // lines.
                int len = char.IsHighSurrogate(rc[i]) && i + 1 < end ? 2 : 1;
                float cw = m.MeasureWidth(rc.Slice(i, len), rs, bold);
                // The first character goes on the line even when it is wider than the rectangle,
                // so each line holds at least one.
                if (b.hasWord && b.lineW + cw > W + Eps)
                {
                    EndLine(runs, s, size, m, into, ref b);
                    growing = -1;
                }
                if (growing >= 0)
                {
                    var g = segs[growing];
                    g.length += len;
                    g.width += cw;
                    segs[growing] = g;
                }
                else
                {
                    segs.Add(new Segment { run = wp.run, start = i, length = len, width = cw });
                    growing = segs.Count - 1;
                }
                b.lineW += cw;
                b.wordEndW = b.lineW;
                b.hasWord = true;
                b.keepSegs = segs.Count;
                i += len;
            }
        }
    }

    /// <summary>
    /// Cuts trailing spaces, records the line and resets the builder. A line with no word loses all
    /// its segments and gets width 0.
    /// </summary>
    static void EndLine(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, TextLayout into, ref LineBuilder b)
    {
        var segs = into.segments;
        // Trailing spaces neither count for alignment nor get drawn.
        int keep = b.hasWord ? b.keepSegs : b.segStart;
        if (segs.Count > keep) segs.RemoveRange(keep, segs.Count - keep);
        float box = 0;
        for (int i = b.segStart; i < segs.Count; i++)
            box = MathF.Max(box, m.LineHeight(RunSize(runs[segs[i].run], s, size)));
        // An empty line has no segment to measure, so it takes the height of the layout's own
        // size.
        if (box <= 0) box = m.LineHeight(size);
        into.rawLines.Add(new RawLine
        {
            segStart = b.segStart,
            segCount = segs.Count - b.segStart,
            width = b.hasWord ? b.wordEndW : 0,
            boxHeight = box,
            pitch = box * s.lineSpacing,
        });
        b.segStart = b.keepSegs = segs.Count;
        b.lineW = b.wordEndW = 0;
        b.hasWord = false;
    }

    static void Place(List<TextRun> runs, in Settings s, float size, ITextMeasurer m, TextLayout into, int kept)
    {
        var raw = into.rawLines;
        var segs = into.segments;
        int a = (int)s.alignment;
        // Reads the alignment as rows of three: column 0 left, 1 centre, else right; row 0 top, 1
        // middle, else bottom.
        int col = a % 3, row = a / 3;
        float block = into.height;
        // Top edge of the first line, y up. For height 100 and a block of 40 it is 100, 70 or 40.
        float top = row == 0 ? s.height : row == 1 ? (s.height + block) * 0.5f : block;

        for (int li = 0; li < kept; li++)
        {
            var line = raw[li];
            float x0 = col == 0 ? 0 : col == 1 ? (s.width - line.width) * 0.5f : s.width - line.width;
            int firstRun = into.runList.Count;
            float x = x0;
            int i = line.segStart, end = line.segStart + line.segCount;
            while (i < end)
            {
                var seg = segs[i];
                int len = seg.length;
                float w = seg.width;
                int j = i + 1;
                // Neighbouring chunks of the same run (word and space) become one drawn run.
                while (j < end && segs[j].run == seg.run && segs[j].start == seg.start + len)
                {
                    len += segs[j].length;
                    w += segs[j].width;
                    j++;
                }
                var run = runs[seg.run];
                float rs = RunSize(run, s, size);
                float h = m.LineHeight(rs);
                // Smaller text is lowered so bottoms line up: in a 24 high line, a 12 high run
                // starts 12 below the top.
                into.runList.Add(new TextLayoutRun(run.chars.Slice(seg.start, len), run, run.bold || s.bold, run.italic || s.italic, rs,
                    x, top - (line.boxHeight - h), w, h));
                x += w;
                i = j;
            }
            into.lineList.Add(new TextLine(firstRun, into.runList.Count - firstRun, x0, top, line.width, line.pitch));
            top -= line.pitch;
        }
    }
}
