using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The ranges a chart's numbers are used within. A chart comes from the package, a pack, the data folder
/// or a download, and every number the game computes with (speeds, offsets, lengths, tempos, times) is
/// checked once at load: a value outside its range, or one written but not a number, is replaced (a
/// chart-wide value) or its note group dropped (a group's time or length), with one warning per value
/// naming it. A runaway number (a speed offset of a million, say) once made the set-up of a song place
/// hundreds of thousands of effects inside its first frame. The numbers of a group's own note records
/// and "size_y" are carried as read, not computed with; "num" and "note_id" are safe at any value (a lane is
/// the id's remainder by 4). None of these is checked.
/// </summary>
public static class ChartLimits
{
    /// <summary>The longest song (seconds), as for downloaded audio: no time or length of a chart goes past it.</summary>
    public const float MaxSeconds = 30 * 60;
    /// <summary>The same in milliseconds, for the segment times and "max_length", which charts write in milliseconds.</summary>
    public const int MaxMilliseconds = 30 * 60 * 1000;
    /// <summary>"speed_offset" is added to the base note speed (8): from -7 to 32 the notes fall at 1 to 40 units a second.</summary>
    public const float MinSpeedOffset = -7f, MaxSpeedOffset = 32f;
    /// <summary>A segment's "speed" (carried by its groups): 0 to 16.</summary>
    public const float MaxSegmentSpeed = 16f;
    /// <summary>"bpm", of the chart or a segment: 0 (not given: the fallback tempo holds) or 1 to 1000.</summary>
    public const int MaxBpm = 1000;
    /// <summary>"num_note": at most this many note groups spawn in a song.</summary>
    public const int MaxNoteGroups = 100_000;
    /// <summary>A row is spawned in one frame: groups past this many in a row are dropped.</summary>
    public const int MaxGroupsPerRow = 16;

    /// <summary>One value's faults found in a load: how many, the first as read, and what was done.</summary>
    sealed class Fault
    {
        public required string Key;
        public required string Range;
        public required string Done;
        public int Count;
        public string First = "";
    }

    /// <summary>Where in a chart a value sits: its names and ranges differ there.</summary>
    public enum Place { Root, Segment, Group }

    /// <summary>The faults of one load, one entry per value, in the order first found.</summary>
    public sealed class Report
    {
        readonly List<Fault> faults = new();

        /// <summary>A checked value written as something that is not a finite number (shown as written).</summary>
        public void NotANumber(string key, Place place, string shown)
        {
            var (name, range, done) = Describe(key, place);
            Add(name, range, done, shown);
        }

        /// <summary>How many values were found out of range or not numbers.</summary>
        public int Count { get; private set; }

        public void Add(string key, string range, string done, string shown)
        {
            Count++;
            foreach (var f in faults)
                if (f.Key == key)
                {
                    f.Count++;
                    return;
                }
            faults.Add(new Fault { Key = key, Range = range, Done = done, Count = 1, First = shown });
        }

        /// <summary>One warning per value: its name, its range, the first value met and what was done.</summary>
        public void Log(string? chartName)
        {
            foreach (var f in faults)
                Debug.LogWarning("Chart " + chartName + ": " + (f.Count == 1 ? f.Key + " " + f.First : f.Count + " values of " + f.Key + " (the first: " + f.First + ")") +
                                 (f.Count == 1 ? " is" : " are") + " not a number from " + f.Range + "; " + f.Done);
        }
    }

    // Ranges and actions as the warnings say them.
    internal const string SpeedOffsetRange = "-7 to 32", SecondsRange = "0 to 1800 s", MillisecondsRange = "0 to 1800000 ms",
        SignedMillisecondsRange = "-1800000 to 1800000 ms", BpmRange = "1 to 1000 (or 0)", SpeedRange = "0 to 16", NumNoteRange = "0 to 100000";
    internal const string UseZero = "0 is used", GroupDropped = "the note group is dropped", BaseSpeed = "the base speed is used (offset 0)",
        FallbackTempo = "the fallback tempo is used", SpeedOne = "1 is used";

    /// <summary>The name a warning gives a value, its range and what is done with a bad one.</summary>
    static (string Name, string Range, string Done) Describe(string key, Place place) => (place, key) switch
    {
        (Place.Root, ChartKeys.SpeedOffset) => (key, SpeedOffsetRange, BaseSpeed),
        (Place.Root, ChartKeys.Bpm) => (key, BpmRange, FallbackTempo),
        (Place.Root, ChartKeys.MinLength) => (key, SecondsRange, UseZero),
        (Place.Root, ChartKeys.MaxLength) => (key, MillisecondsRange, UseZero),
        (Place.Root, ChartKeys.NumNote) => (key, NumNoteRange, UseZero),
        (Place.Segment, ChartKeys.OffsetTime) => (key, SignedMillisecondsRange, UseZero),
        (Place.Segment, ChartKeys.Bpm) => ("segment bpm", BpmRange, "the chart's tempo holds"),
        (Place.Segment, ChartKeys.Speed) => (key, SpeedRange, UseZero),
        (Place.Segment, _) => ("segment " + key, MillisecondsRange, UseZero),
        _ => (key, SecondsRange, GroupDropped),
    };

    /// <summary>The text of a number as a warning shows it.</summary>
    public static string Show(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The same for a whole number (as read, or the largest when it was larger).</summary>
    public static string Show(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The same for a number read as a float (shown with a float's digits).</summary>
    public static string Show(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks every number of a loaded chart (after the shape checks), fixes or drops what is out of range, and
    /// writes the warnings of <paramref name="report"/> (which the reader may have begun with values that were not
    /// numbers). Rows are kept at most <see cref="MaxGroupsPerRow"/> groups long.
    /// </summary>
    public static void Apply(SongChartData chart, string? chartName, Report report)
    {
        if (!(chart.speedOffset >= MinSpeedOffset && chart.speedOffset <= MaxSpeedOffset))
        {
            report.Add("speed_offset", SpeedOffsetRange, BaseSpeed, Show(chart.speedOffset));
            chart.speedOffset = 0f;
        }
        if (!IsBpm(chart.bpm))
        {
            report.Add("bpm", BpmRange, FallbackTempo, Show(chart.bpm));
            chart.bpm = 0;
        }
        if (chart.minLength < 0 || chart.minLength > MaxSeconds)
        {
            report.Add("min_length", SecondsRange, UseZero, Show(chart.minLength));
            chart.minLength = 0;
        }
        if (chart.maxLength < 0 || chart.maxLength > MaxMilliseconds)
        {
            report.Add("max_length", MillisecondsRange, UseZero, Show(chart.maxLength));
            chart.maxLength = 0;
        }
        int dropped = 0, cut = 0, groups = 0;
        var segments = chart.segments;
        int keptSegments = 0;
        for (int s = 0; s < segments.Count; s++)
        {
            var seg = segments[s];
            if (seg.startTime < 0 || seg.startTime > MaxMilliseconds) { report.Add("segment start_time", MillisecondsRange, UseZero, Show(seg.startTime)); seg.startTime = 0; }
            if (seg.endTime < 0 || seg.endTime > MaxMilliseconds) { report.Add("segment end_time", MillisecondsRange, UseZero, Show(seg.endTime)); seg.endTime = 0; }
            if (seg.offsetTime < -MaxMilliseconds || seg.offsetTime > MaxMilliseconds) { report.Add("offset_time", SignedMillisecondsRange, UseZero, Show(seg.offsetTime)); seg.offsetTime = 0; }
            if (!IsBpm(seg.bpm)) { report.Add("segment bpm", BpmRange, "the chart's tempo holds", Show(seg.bpm)); seg.bpm = 0; }
            bool badSpeed = !(seg.speed >= 0f && seg.speed <= MaxSegmentSpeed);
            if (badSpeed) { report.Add("speed", SpeedRange, SpeedOne, Show(seg.speed)); seg.speed = 1f; }
            var rows = seg.notes;
            int keptRows = 0;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                if (row.Count > MaxGroupsPerRow)
                {
                    cut += row.Count - MaxGroupsPerRow;
                    row.RemoveRange(MaxGroupsPerRow, row.Count - MaxGroupsPerRow);
                }
                int kept = 0;
                for (int g = 0; g < row.Count; g++)
                {
                    var group = row[g];
                    if (badSpeed) group.speed = 1f;
                    bool usable = !group.hasBadNumber;
                    if (!(group.startTime >= 0f && group.startTime <= MaxSeconds)) { report.Add("start_time", SecondsRange, GroupDropped, Show(group.startTime)); usable = false; }
                    if (!(group.length >= 0f && group.length <= MaxSeconds)) { report.Add("length", SecondsRange, GroupDropped, Show(group.length)); usable = false; }
                    if (!usable) { dropped++; continue; }
                    row[kept++] = group;
                }
                row.RemoveRange(kept, row.Count - kept);
                if (row.Count == 0) continue;
                groups += row.Count;
                rows[keptRows++] = row;
            }
            rows.RemoveRange(keptRows, rows.Count - keptRows);
            if (rows.Count > 0) segments[keptSegments++] = seg;
        }
        segments.RemoveRange(keptSegments, segments.Count - keptSegments);
        chart.groupCount = groups;
        if (cut > 0) report.Add("a row's note groups", "1 to " + MaxGroupsPerRow, "the groups past them are dropped", cut + " too many");
        if (chart.numNote > MaxNoteGroups)
        {
            report.Add("num_note", NumNoteRange, "the chart's own " + groups + " note groups are counted", Show(chart.numNote));
            chart.numNote = groups;
        }
        // The song spawns no more groups than it has left, so its last one still ends it.
        else if ((dropped > 0 || cut > 0) && chart.numNote > groups) chart.numNote = groups;
        report.Log(chartName);
    }

    static bool IsBpm(int bpm) => bpm >= 0 && bpm <= MaxBpm;
}
