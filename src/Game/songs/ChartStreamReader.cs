using System.Globalization;
using System.Text;
using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Fills a <see cref="SongChartData"/> straight from the chart's UTF-8 bytes, token by token, with no
/// node tree in between (a chart has thousands of groups; a tree of them costs more than reading them).
/// A plain chart is read by <see cref="ChartFastReader"/>; the framework's reader here reads the rest.
/// It reads as a plain reading of the parsed tree would: keys matched after short-key expansion, the later of two
/// equal keys wins, a value of the wrong kind raises <see cref="ChartFormatException"/> with what was read
/// before it kept. A text that is not JSON raises <see cref="JsonException"/> and leaves the chart empty,
/// wherever the fault sits, as a parse of the whole text first would.
/// </summary>
static class ChartStreamReader
{
    public static void Read(SongChartData chart, ReadOnlySpan<byte> utf8)
    {
        // Most charts are plain: read without the framework's reader, which is slow until the runtime has optimised it.
        if (ChartFastReader.TryRead(chart, utf8)) return;
        Clear(chart);
        ReadFull(chart, utf8);
    }

    /// <summary>The text read by the framework's JSON reader alone: what decides for any chart the fast reading leaves.</summary>
    internal static void ReadFull(SongChartData chart, ReadOnlySpan<byte> utf8)
    {
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            ChartFormatException? fault = null;
            try { ReadRoot(ref r, chart); }
            catch (ChartFormatException ex) { fault = ex; }
            // The rest of the text must still be JSON: a fault there outranks the shape fault.
            while (r.Read()) { }
            if (fault is not null) throw fault;
        }
        catch (JsonException)
        {
            Clear(chart);
            throw;
        }
    }

    static void Clear(SongChartData chart)
    {
        chart.segments.Clear();
        chart.minLength = chart.maxLength = chart.numNote = chart.bpm = 0;
        chart.speedOffset = 0f;
        chart.songName = chart.singer = null;
        chart.scoreStar1 = chart.scoreStar2 = chart.scoreStar3 = 0;
        chart.noteThreshold1 = chart.noteThreshold2 = chart.noteThreshold3 = 0;
    }

    static void ReadRoot(ref Utf8JsonReader r, SongChartData chart)
    {
        if (!r.Read()) throw new JsonException("the text holds no JSON value");
        if (r.TokenType != JsonTokenType.StartObject)
        {
            var kind = Kind(r.TokenType);
            if (r.TokenType == JsonTokenType.StartArray) r.Skip();
            throw new ChartFormatException("the chart is not a JSON object (" + kind + ")");
        }
        int minLength = 0, maxLength = 0, numNote = 0, bpm = 0, star1 = 0, star2 = 0, star3 = 0;
        float speedOffset = 0f;
        string? songName = null, singer = null;
        bool starsGiven = false;
        ChartFormatException? trackFault = null;
        chart.segments.Clear();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref r);
            r.Read();
            switch (key)
            {
                case ChartKey.MinLength: minLength = Int(ref r, chart, ChartKeys.MinLength, ChartLimits.Place.Root); break;
                case ChartKey.MaxLength: maxLength = Int(ref r, chart, ChartKeys.MaxLength, ChartLimits.Place.Root); break;
                case ChartKey.SongName: songName = Text(ref r); break;
                case ChartKey.Singer: singer = Text(ref r); break;
                case ChartKey.NumNote: numNote = Int(ref r, chart, ChartKeys.NumNote, ChartLimits.Place.Root); break;
                case ChartKey.Bpm: bpm = Int(ref r, chart, ChartKeys.Bpm, ChartLimits.Place.Root); break;
                case ChartKey.SpeedOffset: speedOffset = Float(ref r, chart, ChartKeys.SpeedOffset, ChartLimits.Place.Root); break;
                case ChartKey.ScoreStar1:
                    starsGiven = r.TokenType != JsonTokenType.Null;
                    star1 = Int(ref r);
                    break;
                case ChartKey.ScoreStar2: star2 = Int(ref r); break;
                case ChartKey.ScoreStar3: star3 = Int(ref r); break;
                case ChartKey.Track:
                    // The later "track_1" is the one read: the segments (and the fault) start again.
                    chart.segments.Clear();
                    trackFault = ReadArrayValue(ref r, "track_1", chart, static (ref Utf8JsonReader rr, SongChartData c, int s) => c.segments.Add(ReadSegment(c, ref rr, s)));
                    break;
                default: r.Skip(); break;
            }
        }
        SetRoot(chart, minLength, maxLength, songName, singer, numNote, bpm, speedOffset, starsGiven, star1, star2, star3);
        if (trackFault is not null) throw trackFault;
    }

    /// <summary>The root's values once its keys are read (the stars' defaults when none were given, the note thresholds).</summary>
    internal static void SetRoot(SongChartData chart, int minLength, int maxLength, string? songName, string? singer, int numNote, int bpm,
        float speedOffset, bool starsGiven, int star1, int star2, int star3)
    {
        chart.minLength = minLength;
        chart.maxLength = maxLength;
        chart.songName = songName;
        chart.singer = singer;
        chart.numNote = numNote;
        chart.bpm = bpm;
        chart.speedOffset = speedOffset;
        if (!starsGiven)
        {
            chart.scoreStar1 = StaticGameConfig.defaultScoreStar1;
            chart.scoreStar2 = StaticGameConfig.defaultScoreStar2;
            chart.scoreStar3 = StaticGameConfig.defaultScoreStar3;
        }
        else
        {
            chart.scoreStar1 = star1;
            chart.scoreStar2 = star2;
            chart.scoreStar3 = star3;
        }
        // In 32-bit float, as the star fractions are.
        chart.noteThreshold1 = (int)MathF.Floor(StaticGameConfig.starNoteRatio1 * chart.numNote);
        chart.noteThreshold2 = (int)MathF.Floor(StaticGameConfig.starNoteRatio2 * chart.numNote);
        chart.noteThreshold3 = (int)MathF.Floor(StaticGameConfig.starNoteRatio3 * chart.numNote);
    }

    delegate void ElementReader<T>(ref Utf8JsonReader r, T into, int index);

    /// <summary>
    /// The value of an array key, element by element; a fault inside it is returned (the rest of the value
    /// skipped), so the object's other keys are still read, as they would be from a tree.
    /// </summary>
    static ChartFormatException? ReadArrayValue<T>(ref Utf8JsonReader r, string what, T into, ElementReader<T> element)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            var kind = Kind(r.TokenType);
            r.Skip();
            return new ChartFormatException(what + " is not an array (" + kind + ")");
        }
        int depth = r.CurrentDepth;
        int i = 0;
        try
        {
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                element(ref r, into, i);
                i++;
            }
            return null;
        }
        catch (ChartFormatException ex)
        {
            SkipTo(ref r, depth);
            return ex;
        }
    }

    // After a fault somewhere inside the array that opened at depth: on to its end.
    static void SkipTo(ref Utf8JsonReader r, int depth)
    {
        while (!(r.TokenType == JsonTokenType.EndArray && r.CurrentDepth == depth))
        {
            if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && r.CurrentDepth > depth) r.Skip();
            if (r.TokenType == JsonTokenType.EndArray && r.CurrentDepth == depth) break;
            if (!r.Read()) break;
        }
    }

    static ChartSegment ReadSegment(SongChartData chart, ref Utf8JsonReader r, int s)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            var kind = Kind(r.TokenType);
            if (r.TokenType == JsonTokenType.StartArray) r.Skip();
            throw new ChartFormatException("segment " + s + " is not an object (" + kind + ")");
        }
        var seg = new ChartSegment();
        var rows = new RowsOf(chart, seg, s);
        ChartFormatException? rowsFault = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref r);
            r.Read();
            switch (key)
            {
                case ChartKey.StartTime: seg.startTime = Int(ref r, chart, ChartKeys.StartTime, ChartLimits.Place.Segment); break;
                case ChartKey.EndTime: seg.endTime = Int(ref r, chart, ChartKeys.EndTime, ChartLimits.Place.Segment); break;
                case ChartKey.Speed: seg.speed = Float(ref r, chart, ChartKeys.Speed, ChartLimits.Place.Segment); break;
                case ChartKey.OffsetTime: seg.offsetTime = Int(ref r, chart, ChartKeys.OffsetTime, ChartLimits.Place.Segment); break;
                case ChartKey.SegmentName: seg.segmentName = ChartValues.ToExpandedNode(JsonElement.ParseValue(ref r)); break;
                case ChartKey.Bpm: seg.bpm = Int(ref r, chart, ChartKeys.Bpm, ChartLimits.Place.Segment); break;
                case ChartKey.Notes:
                    seg.notes.Clear();
                    rowsFault = ReadArrayValue(ref r, "segment " + s + " notes", rows, static (ref Utf8JsonReader rr, RowsOf into, int row) => into.Read(ref rr, row));
                    break;
                default: r.Skip(); break;
            }
        }
        if (rowsFault is not null) throw rowsFault;
        // Every group carries the segment's speed, wherever the segment wrote it.
        foreach (var row in seg.notes)
            foreach (var g in row) g.speed = seg.speed;
        return seg;
    }

    sealed class RowsOf(SongChartData chart, ChartSegment seg, int s)
    {
        public void Read(ref Utf8JsonReader r, int row)
        {
            if (r.TokenType != JsonTokenType.StartArray)
            {
                var kind = Kind(r.TokenType);
                if (r.TokenType == JsonTokenType.StartObject) r.Skip();
                throw new ChartFormatException("segment " + s + " row " + row + " is not an array (" + kind + ")");
            }
            var groups = new List<NoteGroup>(2);
            int g = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                groups.Add(ReadGroup(chart, ref r, s, row, g));
                g++;
            }
            seg.notes.Add(groups);
        }
    }

    static NoteGroup ReadGroup(SongChartData chart, ref Utf8JsonReader r, int s, int row, int g)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            var kind = Kind(r.TokenType);
            if (r.TokenType == JsonTokenType.StartArray) r.Skip();
            throw new ChartFormatException("segment " + s + " row " + row + " group " + g + " is not an object (" + kind + ")");
        }
        var group = new NoteGroup();
        ChartFormatException? notesFault = null, extraFault = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref r);
            r.Read();
            switch (key)
            {
                case ChartKey.Num: group.num = Int(ref r); break;
                case ChartKey.NoteId: group.noteId = Int(ref r); break;
                case ChartKey.PlayerSection:
                    group.playerSection = Bool(ref r, out string? unreadable);
                    if (unreadable is not null) chart.NoteUnreadableFlag(unreadable);
                    break;
                case ChartKey.NoteTag: group.noteTag = Tag(ref r); break;
                case ChartKey.Length:
                    group.length = Float(ref r, chart, ChartKeys.Length, ChartLimits.Place.Group, out bool badLength);
                    if (badLength) group.hasBadNumber = true;
                    break;
                case ChartKey.SizeY: group.sizeY = Float(ref r); break;
                case ChartKey.StartTime:
                    group.startTime = Float(ref r, chart, ChartKeys.StartTime, ChartLimits.Place.Group, out bool badStart);
                    if (badStart) group.hasBadNumber = true;
                    break;
                case ChartKey.Notes:
                    group.notes.Clear();
                    notesFault = ReadNotes(ref r, group.notes, false, s, row, g);
                    break;
                case ChartKey.ExtraNotes:
                    group.extraNotes.Clear();
                    extraFault = ReadNotes(ref r, group.extraNotes, true, s, row, g);
                    break;
                // A "speed" of the group itself is not read: the segment's holds.
                default: r.Skip(); break;
            }
        }
        if (notesFault is not null) throw notesFault;
        if (extraFault is not null) throw extraFault;
        return group;
    }

    static ChartFormatException? ReadNotes(ref Utf8JsonReader r, List<ChartNote> into, bool extra, int s, int row, int g)
    {
        // Made only for a fault: a chart has thousands of groups.
        string Where() => "segment " + s + " row " + row + " group " + g;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            var kind = Kind(r.TokenType);
            r.Skip();
            return new ChartFormatException(Where() + (extra ? " extra_notes" : " notes") + " is not an array (" + kind + ")");
        }
        int depth = r.CurrentDepth;
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject)
            {
                var fault = new ChartFormatException(Where() + (extra ? " extra note " : " note ") + n + " is not an object (" + Kind(r.TokenType) + ")");
                SkipTo(ref r, depth);
                return fault;
            }
            var note = new ChartNote();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref r);
                r.Read();
                switch (key)
                {
                    case ChartKey.NoteId: note.noteId = Int(ref r); break;
                    case ChartKey.Vol: note.vol = Float(ref r); break;
                    case ChartKey.StartTime: note.startTime = Float(ref r); break;
                    case ChartKey.Length: note.length = Float(ref r); break;
                    case ChartKey.OffsetTime:
                        if (extra) note.offsetTime = Int(ref r);
                        else r.Skip();
                        break;
                    case ChartKey.SubSizeY: note.subSizeY = Float(ref r); break;
                    default: r.Skip(); break;
                }
            }
            into.Add(note);
            n++;
        }
        return null;
    }

    // ---- keys and values -----------------------------------------------------------------------

    static ChartKey Key(ref Utf8JsonReader r) =>
        // A key written with JSON escapes is compared by its unescaped text.
        r.ValueIsEscaped ? ChartKeys.Identify(r.GetString()!) : ChartKeys.Identify(r.ValueSpan);

    static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => nameof(JsonValueKind.Object),
        JsonTokenType.StartArray => nameof(JsonValueKind.Array),
        JsonTokenType.String => nameof(JsonValueKind.String),
        JsonTokenType.Number => nameof(JsonValueKind.Number),
        JsonTokenType.True => nameof(JsonValueKind.True),
        JsonTokenType.False => nameof(JsonValueKind.False),
        JsonTokenType.Null => nameof(JsonValueKind.Null),
        _ => t.ToString(),
    };

    static bool IsComplex(ref Utf8JsonReader r) => r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray;

    // The value readers below leave the reader on the value's last token, as the key loops expect;
    // each follows ChartValues for the same value read from a tree.

    static int Int(ref Utf8JsonReader r)
    {
        if (IsComplex(ref r)) { r.Skip(); return 0; }
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i)) return i;
        if (!TryNumber(ref r, out double d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    static float Float(ref Utf8JsonReader r)
    {
        if (IsComplex(ref r)) { r.Skip(); return 0f; }
        if (!TryNumber(ref r, out double d)) return 0f;
        float f = (float)d;
        return float.IsFinite(f) ? f : 0f;
    }

    // A text value, or none when it holds half a surrogate pair (which no number does).
    static string? PlainString(ref Utf8JsonReader r)
    {
        try { return r.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // A checked value: one written as something other than a finite number is told to the load's report.
    static int Int(ref Utf8JsonReader r, SongChartData chart, string key, ChartLimits.Place place)
    {
        if (chart.rangeReport is { } report && !IsNumberOrEmpty(ref r)) report.NotANumber(key, place, Written(ref r));
        return Int(ref r);
    }

    static float Float(ref Utf8JsonReader r, SongChartData chart, string key, ChartLimits.Place place) => Float(ref r, chart, key, place, out _);

    // Also a number too large for a float (1e300 reads as 0 there): flagged tells the caller.
    static float Float(ref Utf8JsonReader r, SongChartData chart, string key, ChartLimits.Place place, out bool flagged)
    {
        flagged = !IsNumberOrEmpty(ref r) || (r.TokenType != JsonTokenType.Null && TryNumber(ref r, out double d) && !float.IsFinite((float)d));
        if (flagged) chart.rangeReport?.NotANumber(key, place, Written(ref r));
        return Float(ref r);
    }

    // A value as a warning shows it (short): a text with its quote marks, a number as written, else its kind.
    static string Written(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => "\"" + LogText.Cut(PlainString(ref r) ?? Encoding.UTF8.GetString(r.ValueSpan), 40) + "\"",
        JsonTokenType.Number => LogText.Cut(Encoding.UTF8.GetString(r.ValueSpan), 40),
        _ => "(" + Kind(r.TokenType) + ")",
    };

    static bool IsNumberOrEmpty(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.Null || (!IsComplex(ref r) && TryNumber(ref r, out _));

    static bool TryNumber(ref Utf8JsonReader r, out double d)
    {
        d = 0;
        bool ok = r.TokenType switch
        {
            JsonTokenType.Number => r.TryGetDouble(out d),
            JsonTokenType.String => double.TryParse(PlainString(ref r), NumberStyles.Float, CultureInfo.InvariantCulture, out d),
            _ => false,
        };
        return ok && double.IsFinite(d);
    }

    // As ChartValues.Bool: a text other than 1/yes/true or 0/no/false (and an object or array) is false
    // and unreadable, handed back as written.
    static bool Bool(ref Utf8JsonReader r, out string? unreadable)
    {
        unreadable = null;
        switch (r.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Number:
                return !double.TryParse(r.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d != 0;
            case JsonTokenType.String:
                if (r.ValueTextEquals(""u8)) return false;
                string s = r.GetString()!;
                foreach (var t in TrueTexts)
                    if (s.Equals(t, StringComparison.OrdinalIgnoreCase)) return true;
                foreach (var f in FalseTexts)
                    if (s.Equals(f, StringComparison.OrdinalIgnoreCase)) return false;
                unreadable = "\"" + Encoding.UTF8.GetString(r.ValueSpan) + "\"";
                return false;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                unreadable = JsonElement.ParseValue(ref r).GetRawText();
                return false;
            default: return false;
        }
    }

    static readonly string[] TrueTexts = { "1", "yes", "true" };
    static readonly string[] FalseTexts = { "0", "no", "false" };

    static string? Text(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Number => Encoding.UTF8.GetString(r.ValueSpan),
        _ => ChartValues.Text(JsonElement.ParseValue(ref r)),
    };

    static string Tag(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.Null => "",
        // As written: a string with its quote marks and escapes.
        JsonTokenType.String => "\"" + Encoding.UTF8.GetString(r.ValueSpan) + "\"",
        JsonTokenType.StartObject or JsonTokenType.StartArray => ChartValues.Tag(JsonElement.ParseValue(ref r)),
        _ => Encoding.UTF8.GetString(r.ValueSpan),
    };
}
