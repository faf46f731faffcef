using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The shape every consumer of a chart relies on: each segment holds a row, each row a group, each group a
/// note (the conductor reads the first note of a row's first group as the row's marker). A chart from a
/// file or a download may break it, so after reading, groups without notes, then rows left empty, then
/// segments left without rows are dropped, with one warning line each.
/// </summary>
static class ChartShape
{
    public static void DropEmpty(SongChartData chart, string? chartName)
    {
        int groups = 0;
        float lastStart = float.NegativeInfinity;
        bool orderWarned = false;
        var segments = chart.segments;
        int keptSegments = 0;
        for (int s = 0; s < segments.Count; s++)
        {
            var seg = segments[s];
            var rows = seg.notes;
            int keptRows = 0;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                int keptGroups = 0;
                for (int g = 0; g < row.Count; g++)
                {
                    if (row[g].notes.Count == 0)
                    {
                        Debug.LogWarning("Chart " + chartName + ": segment " + s + " row " + r + " group " + g + " has no notes; dropped");
                        continue;
                    }
                    row[keptGroups++] = row[g];
                }
                row.RemoveRange(keptGroups, row.Count - keptGroups);
                if (row.Count == 0)
                {
                    Debug.LogWarning("Chart " + chartName + ": segment " + s + " row " + r + " has no note groups; dropped");
                    continue;
                }
                groups += row.Count;
                float start = row[0].startTime;
                if (start < lastStart && !orderWarned)
                {
                    // Not changed: the conductor releases such a row as soon as it reaches it.
                    Debug.LogWarning("Chart " + chartName + ": segment " + s + " row " + r + " starts before the row ahead of it");
                    orderWarned = true;
                }
                lastStart = start;
                rows[keptRows++] = row;
            }
            rows.RemoveRange(keptRows, rows.Count - keptRows);
            if (rows.Count == 0)
            {
                Debug.LogWarning("Chart " + chartName + ": segment " + s + " has no rows; dropped");
                continue;
            }
            segments[keptSegments++] = seg;
        }
        segments.RemoveRange(keptSegments, segments.Count - keptSegments);
        chart.groupCount = groups;
    }

    /// <summary>
    /// Drops the note groups that start at or after the end of the song's audio (<paramref name="length"/>
    /// seconds), with one line for all of them, and keeps the chart's shape. Returns how many player
    /// groups are left: a chart without one cannot be played, since nothing would be judged.
    /// </summary>
    public static int DropAfterEnd(SongChartData chart, string? chartName, float length)
    {
        int dropped = 0, playerLeft = 0, groups = 0;
        var segments = chart.segments;
        int keptSegments = 0;
        for (int s = 0; s < segments.Count; s++)
        {
            var rows = segments[s].notes;
            int keptRows = 0;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                int kept = 0;
                for (int g = 0; g < row.Count; g++)
                {
                    var group = row[g];
                    // A start that is not a number cannot be inside the song either.
                    if (!(group.startTime < length)) { dropped++; continue; }
                    if (group.playerSection) playerLeft++;
                    row[kept++] = group;
                }
                row.RemoveRange(kept, row.Count - kept);
                if (row.Count == 0) continue;
                groups += row.Count;
                rows[keptRows++] = row;
            }
            rows.RemoveRange(keptRows, rows.Count - keptRows);
            if (rows.Count > 0) segments[keptSegments++] = segments[s];
        }
        segments.RemoveRange(keptSegments, segments.Count - keptSegments);
        chart.groupCount = groups;
        if (dropped > 0)
        {
            Debug.LogWarning("Chart " + chartName + ": " + dropped + " note groups start after the end of the song's audio ("
                             + length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s); dropped");
            // The song spawns no more groups than it has left, so its last one still ends it.
            if (chart.numNote > groups) chart.numNote = groups;
        }
        return playerLeft;
    }
}
