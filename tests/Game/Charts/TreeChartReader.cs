/*
 * Fills a chart from an already parsed JSON tree, going down from the root through segments, rows
 * and note groups to single notes. Read takes the root's numbers first and the track last;
 * ReadSegment and ReadGroup build one object each and hand it back, and the caller adds it only
 * once it is complete. A format fault is thrown from the level where it is found and passes
 * through the levels above, so the unfinished segment is lost while earlier segments and the
 * root's numbers stay. The indices s, r, g and n, counted from zero, are passed down or kept
 * locally to place a fault in its message.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using BeatDuel.Game.Core;

using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>
/// The tests' reference reading of a chart: fills a <see cref="SongChartData"/> from a parsed chart tree.
/// The game reads chart bytes with <see cref="ChartStreamReader"/>, which must read every chart as this
/// plain reading of the tree does (its tests hold the two side by side). Keys are matched exactly after short-key
/// expansion (<see cref="ChartKeys.Identify(ReadOnlySpan{byte})"/>); when an object holds a key twice (say
/// "b1" and "start_time"), the later one in the file wins. A value of the wrong kind raises
/// <see cref="ChartFormatException"/>; what was read before it stays in the chart.
/// </summary>
static class TreeChartReader
{
    /// <summary>
    /// The elements point into the caller's JsonDocument, so that document must not be disposed
    /// before this returns. The chart is filled in place, which is what lets a caller look at the
    /// part read before an exception.
    /// </summary>
    public static void Read(SongChartData chart, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ChartFormatException("the chart is not a JSON object (" + root.ValueKind + ")");
        // A default JsonElement has the kind Undefined, which stands for an absent key and differs
        // from a JSON null.
        JsonElement minLength = default, maxLength = default, songName = default, singer = default, numNote = default,
            bpm = default, speedOffset = default, star1 = default, star2 = default, star3 = default, track = default;
        // Values are only remembered here and converted after the loop. With "g1": 5 followed by
        // "g1": [...], the 5 is overwritten before anything looks at its kind, so it raises no
        // fault. Keys without a case are passed over.
        foreach (var p in root.EnumerateObject())
        {
            switch (KeyOf(p))
            {
                case ChartKey.MinLength: minLength = p.Value; break;
                case ChartKey.MaxLength: maxLength = p.Value; break;
                case ChartKey.SongName: songName = p.Value; break;
                case ChartKey.Singer: singer = p.Value; break;
                case ChartKey.NumNote: numNote = p.Value; break;
                case ChartKey.Bpm: bpm = p.Value; break;
                case ChartKey.SpeedOffset: speedOffset = p.Value; break;
                case ChartKey.ScoreStar1: star1 = p.Value; break;
                case ChartKey.ScoreStar2: star2 = p.Value; break;
                case ChartKey.ScoreStar3: star3 = p.Value; break;
                case ChartKey.Track: track = p.Value; break;
            }
        }

        // The root's numbers are stored before the track is touched, so that they survive a fault
        // in any segment, even when their keys stand after the track in the text.
        chart.minLength = ChartValues.Int(minLength);
        chart.maxLength = ChartValues.Int(maxLength);
        chart.songName = ChartValues.Text(songName);
        chart.singer = ChartValues.Text(singer);
        chart.numNote = ChartValues.Int(numNote);
        chart.bpm = ChartValues.Int(bpm);
        chart.speedOffset = ChartValues.Float(speedOffset);
        // The first star score decides for all three. If it is absent or null, the defaults are
        // used even where the chart gives a second or third score.
        if (star1.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
        {
            chart.scoreStar1 = StaticGameConfig.defaultScoreStar1;
            chart.scoreStar2 = StaticGameConfig.defaultScoreStar2;
            chart.scoreStar3 = StaticGameConfig.defaultScoreStar3;
        }
        else
        {
            chart.scoreStar1 = ChartValues.Int(star1);
            chart.scoreStar2 = ChartValues.Int(star2);
            chart.scoreStar3 = ChartValues.Int(star3);
        }
        // In 32-bit float, as the star fractions are.
        chart.noteThreshold1 = (int)MathF.Floor(StaticGameConfig.starNoteRatio1 * chart.numNote);
        // Depends on numNote having been set above. The product is rounded down, so 7 notes at a
        // ratio of 0.5 would give 3.
        chart.noteThreshold2 = (int)MathF.Floor(StaticGameConfig.starNoteRatio2 * chart.numNote);
        chart.noteThreshold3 = (int)MathF.Floor(StaticGameConfig.starNoteRatio3 * chart.numNote);

        // Cleared before the track's kind is checked, so a chart object that is filled again keeps
        // no old segments when the track is absent or faulty.
        chart.segments.Clear();
        int s = 0;
        if (!IsArray(track, "track_1")) return;
        foreach (var segment in track.EnumerateArray())
        {
            // The segment is added after ReadSegment returns. If segment 1 has a fault in its last
            // note, the chart ends up with segment 0 alone, and segments after the fault are not
            // read.
            chart.segments.Add(ReadSegment(chart, segment, s));
            s++;
        }
    }

    static ChartSegment ReadSegment(SongChartData chart, JsonElement e, int s)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ChartFormatException("segment " + s + " is not an object (" + e.ValueKind + ")");
        var seg = new ChartSegment();
        // Rows and speed are held back until the loop ends because keys come in any order. Groups
        // copy the segment's speed when they are made, so reading the rows on sight would give
        // them a speed of 0 wherever "speed" follows the notes.
        JsonElement rows = default, speed = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (KeyOf(p))
            {
                case ChartKey.StartTime: seg.startTime = ChartValues.Int(p.Value); break;
                case ChartKey.EndTime: seg.endTime = ChartValues.Int(p.Value); break;
                case ChartKey.Speed: speed = p.Value; break;
                case ChartKey.OffsetTime: seg.offsetTime = ChartValues.Int(p.Value); break;
                case ChartKey.SegmentName: seg.segmentName = ChartValues.ToExpandedNode(p.Value); break;
                case ChartKey.Bpm: seg.bpm = ChartValues.Int(p.Value); break;
                case ChartKey.Notes: rows = p.Value; break;
            }
        }
        seg.speed = ChartValues.Float(speed);
        // A segment without a notes key is valid and comes back with no rows, whereas a null there
        // is a fault.
        if (!IsArray(rows, "segment " + s + " notes")) return seg;
        int r = 0;
        foreach (var rowElement in rows.EnumerateArray())
        {
            if (rowElement.ValueKind != JsonValueKind.Array)
                throw new ChartFormatException("segment " + s + " row " + r + " is not an array (" + rowElement.ValueKind + ")");
            var row = new List<NoteGroup>(rowElement.GetArrayLength());
            int g = 0;
            foreach (var groupElement in rowElement.EnumerateArray())
            {
                row.Add(ReadGroup(chart, groupElement, seg.speed, s, r, g));
                g++;
            }
            // An empty row is added too, so a row's place in the list matches its index in the
            // file and in fault messages.
            seg.notes.Add(row);
            r++;
        }
        return seg;
    }

    static NoteGroup ReadGroup(SongChartData chart, JsonElement e, float segmentSpeed, int s, int r, int g)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new ChartFormatException("segment " + s + " row " + r + " group " + g + " is not an object (" + e.ValueKind + ")");
        // The speed is fixed here from the segment; a "speed" key inside the group cannot change
        // it.
        var group = new NoteGroup { speed = segmentSpeed };
        JsonElement notes = default, extra = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (KeyOf(p))
            {
                case ChartKey.Num: group.num = ChartValues.Int(p.Value); break;
                case ChartKey.NoteId: group.noteId = ChartValues.Int(p.Value); break;
                case ChartKey.PlayerSection:
                    group.playerSection = ChartValues.Bool(p.Value, out bool unreadable);
                    // The flag's raw JSON text is handed to the chart while reading carries on, so
                    // an unreadable flag is not a format fault. A key held twice is judged at each
                    // occurrence.
                    if (unreadable) chart.NoteUnreadableFlag(p.Value.GetRawText());
                    break;
                case ChartKey.NoteTag: group.noteTag = ChartValues.Tag(p.Value); break;
                case ChartKey.Length:
                    group.length = ChartValues.Float(p.Value);
                    // The mark is set but not taken back: a bad "length" followed by a good one
                    // leaves the good value with hasBadNumber still true. Length and start time
                    // are tested this way, sizeY is not.
                    if (!ChartValues.IsFloatOrEmpty(p.Value)) group.hasBadNumber = true;
                    break;
                case ChartKey.SizeY: group.sizeY = ChartValues.Float(p.Value); break;
                case ChartKey.StartTime:
                    group.startTime = ChartValues.Float(p.Value);
                    if (!ChartValues.IsFloatOrEmpty(p.Value)) group.hasBadNumber = true;
                    break;
                // Both lists wait until the loop ends, so a faulty earlier duplicate is dropped
                // unread.
                case ChartKey.Notes: notes = p.Value; break;
                case ChartKey.ExtraNotes: extra = p.Value; break;
                // A "speed" of the group itself is not read: the segment's holds.
            }
        }
        // The order matters for the message: when both lists are faulty, the exception names the
        // notes, whichever key comes first in the text.
        ReadNotes(notes, group.notes, false, s, r, g);
        ReadNotes(extra, group.extraNotes, true, s, r, g);
        return group;
    }

    static void ReadNotes(JsonElement list, List<ChartNote> into, bool extra, int s, int r, int g)
    {
        // An absent list leaves the group's list empty. Null has a kind of its own and falls
        // through to the exception below.
        if (list.ValueKind == JsonValueKind.Undefined) return;
        if (list.ValueKind != JsonValueKind.Array)
            throw new ChartFormatException("segment " + s + " row " + r + " group " + g + (extra ? " extra_notes" : " notes") + " is not an array (" + list.ValueKind + ")");
        // Sized once to avoid regrowing. Setting a capacity below the current count throws, so the
        // list must come in empty, as it does from a group just made.
        into.Capacity = list.GetArrayLength();
        int n = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new ChartFormatException("segment " + s + " row " + r + " group " + g + (extra ? " extra note " : " note ") + n + " is not an object (" + e.ValueKind + ")");
            var note = new ChartNote();
            foreach (var p in e.EnumerateObject())
            {
                switch (KeyOf(p))
                {
                    case ChartKey.NoteId: note.noteId = ChartValues.Int(p.Value); break;
                    case ChartKey.Vol: note.vol = ChartValues.Float(p.Value); break;
                    case ChartKey.StartTime: note.startTime = ChartValues.Float(p.Value); break;
                    case ChartKey.Length: note.length = ChartValues.Float(p.Value); break;
                    // An offset time is taken for extra notes only; on an ordinary note the key is
                    // ignored and the field keeps its initial value.
                    case ChartKey.OffsetTime: if (extra) note.offsetTime = ChartValues.Int(p.Value); break;
                    case ChartKey.SubSizeY: note.subSizeY = ChartValues.Float(p.Value); break;
                }
            }
            // Added after its keys are read. A fault in note 4 still loses the notes before it,
            // since the whole group is dropped with its segment.
            into.Add(note);
            n++;
        }
    }

    /// <summary>Whether an array key holds elements to read: an absent key holds none; JSON null or any other kind fails.</summary>
    static bool IsArray(JsonElement e, string what)
    {
        // Read and ReadSegment pass a default element when the key was not seen, and that is the
        // case caught here.
        if (e.ValueKind == JsonValueKind.Undefined) return false;
        if (e.ValueKind != JsonValueKind.Array) throw new ChartFormatException(what + " is not an array (" + e.ValueKind + ")");
        return true;
    }

    static ChartKey KeyOf(JsonProperty p)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        // A key written with JSON escapes is compared by its unescaped text.
        return raw.IndexOf((byte)'\\') < 0 ? ChartKeys.Identify(raw) : ChartKeys.Identify(p.Name);
    }
}
