using System.Text.Json.Nodes;

namespace BeatDuel.Game.Songs;

/// <summary>
/// A segment of the chart's timeline: its rows in file order. A row is a list of note groups that start
/// together (a chord). A keyed record like <see cref="NoteGroup"/>.
/// </summary>
public sealed class ChartSegment
{
    /// <summary>"start_time", "end_time", "offset_time": carried as read (our charts write milliseconds).</summary>
    public int startTime;
    public int endTime;
    public int offsetTime;
    /// <summary>"speed": copied into every group of the segment.</summary>
    public float speed;
    /// <summary>"segment_name": the JSON value as written (short keys of objects inside expanded); null when absent or JSON null.</summary>
    public JsonNode? segmentName;
    /// <summary>
    /// "bpm" of the segment: the tempo from this segment on when a song changes tempo; 0 when the segment
    /// does not say (the chart's root "bpm" holds). Carried for the beat clock.
    /// </summary>
    public int bpm;
    /// <summary>"notes": the rows.</summary>
    public List<List<NoteGroup>> notes = new();

    /// <summary>An entry by its chart key (long or short form); null for a key the segment does not have.</summary>
    public object? this[string key] => ChartKeys.Identify(key) switch
    {
        ChartKey.StartTime => startTime,
        ChartKey.EndTime => endTime,
        ChartKey.OffsetTime => offsetTime,
        ChartKey.Speed => speed,
        ChartKey.SegmentName => segmentName,
        ChartKey.Bpm => bpm,
        ChartKey.Notes => notes,
        _ => null,
    };
}
