using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The common chart read without the framework's JSON reader: well-formed JSON of the chart's own shape,
/// strings without escapes, numbers where numbers belong. Its code is all the game's own, so the shipped
/// build carries it compiled ahead and a fresh process reads its first chart nearly as fast as a warm one
/// (the framework's reader runs several times slower until the runtime has optimised it, which takes longer
/// than a first song's load). At anything else (an escape, a null or a text where a number belongs, a
/// value to warn about, a fault) it gives up, and <see cref="ChartStreamReader"/> reads the text again
/// with the full reader, which decides, warns and keeps exactly what it always did. What it reads, it
/// reads as the full reader does: the same keys, values, conversions and order.
/// </summary>
static class ChartFastReader
{
    // Deeper than any chart nests; a value nested deeper is left to the full reader and its limit.
    const int MaxSkipDepth = 32;

    /// <summary>Fills <paramref name="chart"/> from the text; false when the full reader must read it (the chart then holds a part to clear).</summary>
    public static bool TryRead(SongChartData chart, ReadOnlySpan<byte> utf8) => TryRead(chart, utf8, setRoot: true);

    /// <summary>The same; without <paramref name="setRoot"/> the root's values are read but not set (nothing of the game's settings is read).</summary>
    public static bool TryRead(SongChartData chart, ReadOnlySpan<byte> utf8, bool setRoot)
    {
        // Strings are taken as they are written: a text that is not UTF-8 is the full reader's to judge.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return false;
        var t = new Cursor(utf8);
        if (!t.Take((byte)'{')) return false;
        if (!ReadRoot(ref t, chart, setRoot)) return false;
        t.SkipSpace();
        return t.AtEnd;
    }

    /// <summary>The bytes of a chart and a position in them, with the pieces of JSON read there.</summary>
    ref struct Cursor(ReadOnlySpan<byte> s)
    {
        readonly ReadOnlySpan<byte> s = s;
        int p;

        public readonly bool AtEnd => p >= s.Length;
        public readonly int Position => p;
        public readonly ReadOnlySpan<byte> Slice(int from, int to) => s[from..to];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void SkipSpace()
        {
            while (p < s.Length)
            {
                byte b = s[p];
                if (b != (byte)' ' && b != (byte)'\n' && b != (byte)'\r' && b != (byte)'\t') return;
                p++;
            }
        }

        /// <summary>The next byte after white space, or 0 at the end (not consumed).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public byte Peek()
        {
            SkipSpace();
            return p < s.Length ? s[p] : (byte)0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Take(byte b)
        {
            if (Peek() != b) return false;
            p++;
            return true;
        }

        /// <summary>
        /// Inside an object: the next key (and its colon), or <paramref name="end"/> at the closing brace.
        /// <paramref name="first"/> is true before the first key; false for any fault of form.
        /// </summary>
        public bool NextKey(ref bool first, out ReadOnlySpan<byte> key, out bool end)
        {
            key = default;
            if (!Next((byte)'}', ref first, out end)) return false;
            if (end) return true;
            if (Peek() != (byte)'"' || !String(out key)) return false;
            return Take((byte)':');
        }

        /// <summary>Inside an array: on to the next element's first byte, or <paramref name="end"/> at the closing bracket.</summary>
        public bool NextElement(ref bool first, out bool end) => Next((byte)']', ref first, out end);

        // Past the comma before an item (none before the first), or past the container's closing byte.
        bool Next(byte close, ref bool first, out bool end)
        {
            end = false;
            if (Peek() == close)
            {
                p++;
                end = true;
                return true;
            }
            if (!first)
            {
                if (Peek() != (byte)',') return false;
                p++;
                Peek();
            }
            first = false;
            return true;
        }

        /// <summary>A string at the position (its quote next): its bytes; false for an escape or a control character.</summary>
        public bool String(out ReadOnlySpan<byte> value)
        {
            value = default;
            if (Peek() != (byte)'"') return false;
            int start = ++p;
            // Keys and texts are short: a plain walk beats a call into the framework's searches.
            for (int i = start; i < s.Length; i++)
            {
                byte b = s[i];
                if (b == (byte)'"')
                {
                    value = s[start..i];
                    p = i + 1;
                    return true;
                }
                // An escape is the full reader's; a control character must be escaped in JSON, so the text is not JSON.
                if (b == (byte)'\\' || b < 0x20) return false;
            }
            return false;
        }

        /// <summary>A number at the position, by the JSON grammar: its bytes; false for anything else.</summary>
        public bool Number(out ReadOnlySpan<byte> value)
        {
            value = default;
            SkipSpace();
            int start = p;
            int i = p;
            if (i < s.Length && s[i] == (byte)'-') i++;
            if (i >= s.Length) return false;
            if (s[i] == (byte)'0') i++;
            else if (IsDigit(s[i])) while (i < s.Length && IsDigit(s[i])) i++;
            else return false;
            if (i < s.Length && s[i] == (byte)'.')
            {
                i++;
                if (i >= s.Length || !IsDigit(s[i])) return false;
                while (i < s.Length && IsDigit(s[i])) i++;
            }
            if (i < s.Length && (s[i] == (byte)'e' || s[i] == (byte)'E'))
            {
                i++;
                if (i < s.Length && (s[i] == (byte)'+' || s[i] == (byte)'-')) i++;
                if (i >= s.Length || !IsDigit(s[i])) return false;
                while (i < s.Length && IsDigit(s[i])) i++;
            }
            value = s[start..i];
            p = i;
            return true;
        }

        /// <summary>The literal <paramref name="word"/> (true, false, null) at the position.</summary>
        public bool Literal(ReadOnlySpan<byte> word)
        {
            SkipSpace();
            if (!s[p..].StartsWith(word)) return false;
            p += word.Length;
            return true;
        }

        /// <summary>Any value at the position, passed over; false for a fault or a nesting deeper than the fast reading goes.</summary>
        public bool Skip(int depth)
        {
            switch (Peek())
            {
                case (byte)'{':
                {
                    if (depth >= MaxSkipDepth) return false;
                    p++;
                    bool first = true;
                    while (true)
                    {
                        if (!NextKey(ref first, out _, out bool end)) return false;
                        if (end) return true;
                        if (!Skip(depth + 1)) return false;
                    }
                }
                case (byte)'[':
                {
                    if (depth >= MaxSkipDepth) return false;
                    p++;
                    bool first = true;
                    while (true)
                    {
                        if (!NextElement(ref first, out bool end)) return false;
                        if (end) return true;
                        if (!Skip(depth + 1)) return false;
                    }
                }
                case (byte)'"': return String(out _);
                case (byte)'t': return Literal("true"u8);
                case (byte)'f': return Literal("false"u8);
                case (byte)'n': return Literal("null"u8);
                default: return Number(out _);
            }
        }

        static bool IsDigit(byte b) => (uint)(b - '0') <= 9;
    }

    // ---- values, each as the full reader converts it ----------------------------------------------

    // A number as the framework's reader reads it (TryGetInt32, TryGetDouble), and the full reader's finite check.
    static bool Double(ReadOnlySpan<byte> num, out double d) =>
        Utf8Parser.TryParse(num, out d, out int used) && used == num.Length && double.IsFinite(d);

    /// <summary>An int where nothing is checked: a number, or null (0).</summary>
    static bool Int(ref Cursor t, out int value)
    {
        value = 0;
        byte b = t.Peek();
        if (b == (byte)'n') return t.Literal("null"u8);
        if (!t.Number(out var num)) return false;
        if (Utf8Parser.TryParse(num, out int i, out int used) && used == num.Length) { value = i; return true; }
        if (!Double(num, out double d)) return false;
        value = d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
        return true;
    }

    /// <summary>A checked int: a number only (anything else is told about, by the full reader).</summary>
    static bool CheckedInt(ref Cursor t, out int value)
    {
        value = 0;
        return t.Peek() != (byte)'n' && Int(ref t, out value);
    }

    /// <summary>A float where nothing is checked: a number (one too large for a float reads 0), or null (0).</summary>
    static bool Float(ref Cursor t, out float value)
    {
        value = 0f;
        if (t.Peek() == (byte)'n') return t.Literal("null"u8);
        if (!t.Number(out var num) || !Double(num, out double d)) return false;
        float f = (float)d;
        value = float.IsFinite(f) ? f : 0f;
        return true;
    }

    /// <summary>A checked float: a number that fits a float (anything else is told about, by the full reader).</summary>
    static bool CheckedFloat(ref Cursor t, out float value)
    {
        value = 0f;
        if (!t.Number(out var num) || !Double(num, out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    static readonly string[] TrueTexts = { "1", "yes", "true" };
    static readonly string[] FalseTexts = { "0", "no", "false" };

    /// <summary>"playerSection": true/false, a number (not 0 is true), or one of the texts read as yes or no.</summary>
    static bool Bool(ref Cursor t, out bool value)
    {
        value = false;
        switch (t.Peek())
        {
            case (byte)'t': value = true; return t.Literal("true"u8);
            case (byte)'f': return t.Literal("false"u8);
            case (byte)'n': return t.Literal("null"u8);
            case (byte)'"':
                if (!t.String(out var text)) return false;
                if (text.IsEmpty) return true;
                string s = Encoding.UTF8.GetString(text);
                foreach (var x in TrueTexts)
                    if (s.Equals(x, StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
                foreach (var x in FalseTexts)
                    if (s.Equals(x, StringComparison.OrdinalIgnoreCase)) return true;
                // Unreadable: the full reader counts and tells it.
                return false;
            default:
                if (!t.Number(out var num)) return false;
                value = !double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d != 0;
                return true;
        }
    }

    /// <summary>A text value: a string, null, true/false or a number as written.</summary>
    static bool Text(ref Cursor t, out string? value)
    {
        value = null;
        switch (t.Peek())
        {
            case (byte)'"':
                if (!t.String(out var text)) return false;
                value = Encoding.UTF8.GetString(text);
                return true;
            case (byte)'n': return t.Literal("null"u8);
            case (byte)'t': value = "true"; return t.Literal("true"u8);
            case (byte)'f': value = "false"; return t.Literal("false"u8);
            default:
                if (!t.Number(out var num)) return false;
                value = Encoding.UTF8.GetString(num);
                return true;
        }
    }

    /// <summary>"note_tag": null is "", a string keeps its quote marks, a number or true/false as written.</summary>
    static bool Tag(ref Cursor t, out string value)
    {
        value = "";
        switch (t.Peek())
        {
            case (byte)'n': return t.Literal("null"u8);
            case (byte)'"':
                if (!t.String(out var text)) return false;
                value = "\"" + Encoding.UTF8.GetString(text) + "\"";
                return true;
            case (byte)'t': value = "true"; return t.Literal("true"u8);
            case (byte)'f': value = "false"; return t.Literal("false"u8);
            default:
                if (!t.Number(out var num)) return false;
                value = Encoding.UTF8.GetString(num);
                return true;
        }
    }

    // A segment's name is kept as a node: made by the framework from the value's own bytes, as the full reader makes it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static System.Text.Json.Nodes.JsonNode? SegmentName(ReadOnlySpan<byte> value)
    {
        var r = new Utf8JsonReader(value);
        r.Read();
        return ChartValues.ToExpandedNode(JsonElement.ParseValue(ref r));
    }

    // ---- the chart's shape ------------------------------------------------------------------------

    static bool ReadRoot(ref Cursor t, SongChartData chart, bool setRoot)
    {
        int minLength = 0, maxLength = 0, numNote = 0, bpm = 0, star1 = 0, star2 = 0, star3 = 0;
        float speedOffset = 0f;
        string? songName = null, singer = null;
        bool starsGiven = false;
        chart.segments.Clear();
        bool first = true;
        while (true)
        {
            if (!t.NextKey(ref first, out var name, out bool end)) return false;
            if (end) break;
            bool ok;
            switch (ChartKeys.Identify(name))
            {
                case ChartKey.MinLength: ok = CheckedInt(ref t, out minLength); break;
                case ChartKey.MaxLength: ok = CheckedInt(ref t, out maxLength); break;
                case ChartKey.SongName: ok = Text(ref t, out songName); break;
                case ChartKey.Singer: ok = Text(ref t, out singer); break;
                case ChartKey.NumNote: ok = CheckedInt(ref t, out numNote); break;
                case ChartKey.Bpm: ok = CheckedInt(ref t, out bpm); break;
                case ChartKey.SpeedOffset: ok = CheckedFloat(ref t, out speedOffset); break;
                case ChartKey.ScoreStar1:
                    starsGiven = t.Peek() != (byte)'n';
                    ok = Int(ref t, out star1);
                    break;
                case ChartKey.ScoreStar2: ok = Int(ref t, out star2); break;
                case ChartKey.ScoreStar3: ok = Int(ref t, out star3); break;
                case ChartKey.Track:
                    // The later "track_1" is the one read.
                    chart.segments.Clear();
                    ok = ReadTrack(ref t, chart);
                    break;
                default: ok = t.Skip(1); break;
            }
            if (!ok) return false;
        }
        if (setRoot) ChartStreamReader.SetRoot(chart, minLength, maxLength, songName, singer, numNote, bpm, speedOffset, starsGiven, star1, star2, star3);
        return true;
    }

    static bool ReadTrack(ref Cursor t, SongChartData chart)
    {
        if (!t.Take((byte)'[')) return false;
        bool first = true;
        while (true)
        {
            if (!t.NextElement(ref first, out bool end)) return false;
            if (end) return true;
            if (!ReadSegment(ref t, out var seg)) return false;
            chart.segments.Add(seg);
        }
    }

    static bool ReadSegment(ref Cursor t, out ChartSegment seg)
    {
        seg = new ChartSegment();
        if (!t.Take((byte)'{')) return false;
        bool first = true;
        while (true)
        {
            if (!t.NextKey(ref first, out var name, out bool end)) return false;
            if (end) break;
            bool ok;
            switch (ChartKeys.Identify(name))
            {
                case ChartKey.StartTime: ok = CheckedInt(ref t, out seg.startTime); break;
                case ChartKey.EndTime: ok = CheckedInt(ref t, out seg.endTime); break;
                case ChartKey.Speed: ok = CheckedFloat(ref t, out seg.speed); break;
                case ChartKey.OffsetTime: ok = CheckedInt(ref t, out seg.offsetTime); break;
                case ChartKey.SegmentName:
                    t.SkipSpace();
                    int from = t.Position;
                    ok = t.Skip(3);
                    if (ok) seg.segmentName = SegmentName(t.Slice(from, t.Position));
                    break;
                case ChartKey.Bpm: ok = CheckedInt(ref t, out seg.bpm); break;
                case ChartKey.Notes:
                    seg.notes.Clear();
                    ok = ReadRows(ref t, seg);
                    break;
                default: ok = t.Skip(3); break;
            }
            if (!ok) return false;
        }
        // Every group carries the segment's speed, wherever the segment wrote it.
        foreach (var row in seg.notes)
            foreach (var g in row) g.speed = seg.speed;
        return true;
    }

    static bool ReadRows(ref Cursor t, ChartSegment seg)
    {
        if (!t.Take((byte)'[')) return false;
        bool firstRow = true;
        while (true)
        {
            if (!t.NextElement(ref firstRow, out bool endRows)) return false;
            if (endRows) return true;
            if (!t.Take((byte)'[')) return false;
            var groups = new List<NoteGroup>(2);
            bool first = true;
            while (true)
            {
                if (!t.NextElement(ref first, out bool end)) return false;
                if (end) break;
                if (!ReadGroup(ref t, out var g)) return false;
                groups.Add(g);
            }
            seg.notes.Add(groups);
        }
    }

    static bool ReadGroup(ref Cursor t, out NoteGroup group)
    {
        group = new NoteGroup();
        if (!t.Take((byte)'{')) return false;
        bool first = true;
        while (true)
        {
            if (!t.NextKey(ref first, out var name, out bool end)) return false;
            if (end) return true;
            bool ok;
            switch (ChartKeys.Identify(name))
            {
                case ChartKey.Num: ok = Int(ref t, out group.num); break;
                case ChartKey.NoteId: ok = Int(ref t, out group.noteId); break;
                case ChartKey.PlayerSection: ok = Bool(ref t, out group.playerSection); break;
                case ChartKey.NoteTag: ok = Tag(ref t, out group.noteTag); break;
                case ChartKey.Length: ok = CheckedFloat(ref t, out group.length); break;
                case ChartKey.SizeY: ok = Float(ref t, out group.sizeY); break;
                case ChartKey.StartTime: ok = CheckedFloat(ref t, out group.startTime); break;
                case ChartKey.Notes:
                    group.notes.Clear();
                    ok = ReadNotes(ref t, group.notes, false);
                    break;
                case ChartKey.ExtraNotes:
                    group.extraNotes.Clear();
                    ok = ReadNotes(ref t, group.extraNotes, true);
                    break;
                // A "speed" of the group itself is not read: the segment's holds.
                default: ok = t.Skip(5); break;
            }
            if (!ok) return false;
        }
    }

    static bool ReadNotes(ref Cursor t, List<ChartNote> into, bool extra)
    {
        if (!t.Take((byte)'[')) return false;
        bool firstNote = true;
        while (true)
        {
            if (!t.NextElement(ref firstNote, out bool endNotes)) return false;
            if (endNotes) return true;
            if (!t.Take((byte)'{')) return false;
            var note = new ChartNote();
            bool first = true;
            while (true)
            {
                if (!t.NextKey(ref first, out var name, out bool end)) return false;
                if (end) break;
                bool ok;
                switch (ChartKeys.Identify(name))
                {
                    case ChartKey.NoteId: ok = Int(ref t, out note.noteId); break;
                    case ChartKey.Vol: ok = Float(ref t, out note.vol); break;
                    case ChartKey.StartTime: ok = Float(ref t, out note.startTime); break;
                    case ChartKey.Length: ok = Float(ref t, out note.length); break;
                    case ChartKey.OffsetTime: ok = extra ? Int(ref t, out note.offsetTime) : t.Skip(7); break;
                    case ChartKey.SubSizeY: ok = Float(ref t, out note.subSizeY); break;
                    default: ok = t.Skip(7); break;
                }
                if (!ok) return false;
            }
            into.Add(note);
        }
    }

    // ---- warming up ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads a small chart written here (every key and kind of value a chart holds) with no world, keeping and
    /// logging nothing: the first real chart of the run then finds the reader's code, types and number parsing
    /// ready. For the start-up's warm-up thread. True when the chart was read whole, as it always must be.
    /// </summary>
    public static bool WarmUp()
    {
        var sb = new StringBuilder("{\"songName\": \"Warm\", \"a1\": \"Up\", \"bpm\": 120, \"speed_offset\": 0.5, \"c1\": 0, \"d1\": 0, \"e1\": 48, \"g1\": [");
        for (int s = 0; s < 2; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"b1\": ").Append(s * 4000).Append(", \"end_time\": 0, \"speed\": 1.25, \"offset_time\": 0, \"segment_name\": \"part\", \"bpm\": 120, \"o1\": [");
            for (int row = 0; row < 24; row++)
            {
                if (row > 0) sb.Append(',');
                string t = (s * 4 + row * 0.125).ToString("0.###", CultureInfo.InvariantCulture);
                sb.Append("[{\"num\": 1, \"h1\": ").Append(row % 4).Append(", \"f1\": ").Append(row % 3 == 0 ? "\"yes\"" : row % 2 == 0 ? "true" : "false")
                  .Append(", \"q1\": \"\", \"n1\": ").Append(row % 5 == 0 ? "0.5" : "0").Append(", \"size_y\": 1.0, \"b1\": ").Append(t)
                  .Append(", \"o1\": [{\"h1\": ").Append(row % 4).Append(", \"vol\": 1, \"b1\": ").Append(t).Append(", \"n1\": 0, \"i1\": 0.75}]")
                  .Append(", \"l1\": [{\"h1\": 1, \"b1\": ").Append(t).Append(", \"offset_time\": 10}]}]");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        var chart = new SongChartData();
        if (!TryRead(chart, Encoding.UTF8.GetBytes(sb.ToString()), setRoot: false)) return false;
        ChartShape.DropEmpty(chart, null);
        ChartLimits.Apply(chart, null, new ChartLimits.Report());
        return chart.groupCount == 48;
    }
}
