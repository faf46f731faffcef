namespace BeatDuel.Game.Songs;

/// <summary>
/// Hands a chart's rows out in order, segment after segment, at most one per call: a row is released once
/// the lookahead time reaches the start time of its first group, and its first note is then marked fetched.
/// A row whose marker is already fetched holds the cursor until <see cref="SongChartData.ResetFetchFlags"/>.
/// The conductor's normal walk and its test walk each use their own flag.
/// </summary>
public sealed class ChartRowCursor
{
    readonly SongChartData chart;
    readonly bool testWalk;

    public int segmentIndex;
    public int rowIndex;

    public ChartRowCursor(SongChartData chart, bool testWalk = false)
    {
        this.chart = chart;
        this.testWalk = testWalk;
    }

    /// <summary>Every row has been handed out.</summary>
    public bool isDone => segmentIndex >= chart.segments.Count;

    public void Reset()
    {
        segmentIndex = 0;
        rowIndex = 0;
    }

    /// <summary>The next row when it is due at <paramref name="time"/> (seconds) and not yet fetched; otherwise null.</summary>
    public List<NoteGroup>? Next(float time)
    {
        var segments = chart.segments;
        while (segmentIndex < segments.Count)
        {
            var rows = segments[segmentIndex].notes;
            if (rowIndex >= rows.Count)
            {
                segmentIndex++;
                rowIndex = 0;
                continue;
            }
            var row = rows[rowIndex];
            // Loading drops such rows; one changed afterwards is stepped over rather than read past its end.
            if (row.Count == 0 || row[0].notes.Count == 0)
            {
                rowIndex++;
                continue;
            }
            var first = row[0];
            var marker = first.notes[0];
            if (testWalk ? marker.isFetchedForTest : marker.isFetched) return null;
            if (time < first.startTime) return null;
            if (testWalk) marker.isFetchedForTest = true;
            else marker.isFetched = true;
            rowIndex++;
            return row;
        }
        return null;
    }
}
