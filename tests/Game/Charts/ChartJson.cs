using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>Small chart texts for the reader tests.</summary>
internal static class ChartJson
{
    /// <summary>A chart whose one group carries <paramref name="groupFields"/> (JSON members, no braces) and one note.</summary>
    public static string OneGroup(string groupFields, string root = "\"e1\": 1") =>
        "{" + root + ", \"g1\": [{\"speed\": 1, \"o1\": [[{" + groupFields + (groupFields.Length > 0 ? ", " : "") +
        "\"o1\": [{\"h1\": 0}]}]]}]}";

    /// <summary>A row of one group starting at <paramref name="t"/>, for the given side.</summary>
    public static string Row(float t, bool player = false, int lane = 0) =>
        "[{\"h1\": " + lane + ", \"f1\": " + (player ? "true" : "false") + ", \"b1\": " + t.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", \"o1\": [{\"h1\": " + lane + ", \"b1\": " + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}]}]";

    /// <summary>A chart of segments, each a list of rows (see <see cref="Row"/>).</summary>
    public static string Chart(int numNote, params string[][] segments) =>
        "{\"e1\": " + numNote + ", \"bpm\": 120, \"g1\": [" +
        string.Join(",", segments.Select(rows => "{\"speed\": 1, \"o1\": [" + string.Join(",", rows) + "]}")) + "]}";

    public static SongChartData Parse(string json) => SongChartData.Parse("song", "song", json);

    public static NoteGroup FirstGroup(SongChartData c) => c.segments[0].notes[0][0];

    public static int Lines(string fragment, LogLevel level) =>
        Debug.History.Count(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}
