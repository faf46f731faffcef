using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>
/// The chart is read token by token, with no tree: it must read every chart exactly as a reading of
/// the parsed tree does, faults and their messages included, wherever keys and faults sit.
/// </summary>
public class ChartStreamReaderTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>The chart as the tree reading gives it: the whole text parsed first, then read.</summary>
    static SongChartData FromTree(string json, out string? error)
    {
        var chart = new SongChartData();
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            try { TreeChartReader.Read(chart, doc.RootElement); }
            finally { ChartShape.DropEmpty(chart, "t"); }
        }
        catch (Exception ex) when (ex is JsonException or ChartFormatException) { error = ex.GetType().Name + ": " + ex.Message; }
        return chart;
    }

    static SongChartData FromStream(string json, out string? error)
    {
        var chart = new SongChartData();
        error = null;
        try
        {
            try { ChartStreamReader.Read(chart, Encoding.UTF8.GetBytes(json)); }
            finally { ChartShape.DropEmpty(chart, "t"); }
        }
        catch (Exception ex) when (ex is JsonException or ChartFormatException) { error = ex.GetType().Name + ": " + ex.Message; }
        return chart;
    }

    /// <summary>Everything a chart holds, as text.</summary>
    internal static string Dump(SongChartData c)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(ic, $"{c.minLength} {c.maxLength} {c.numNote} {c.bpm} {c.speedOffset} [{c.songName}] [{c.singer}] ");
        sb.Append(ic, $"{c.scoreStar1} {c.scoreStar2} {c.scoreStar3} {c.noteThreshold1} {c.noteThreshold2} {c.noteThreshold3} groups {c.groupCount}\n");
        foreach (var seg in c.segments)
        {
            sb.Append(ic, $"seg {seg.startTime} {seg.endTime} {seg.offsetTime} {seg.speed} {seg.bpm} {seg.segmentName?.ToJsonString() ?? "-"}\n");
            foreach (var row in seg.notes)
            {
                sb.Append(" row");
                foreach (var g in row)
                {
                    sb.Append(ic, $" [{g.num} {g.noteId} {g.playerSection} {g.noteTag} {g.length} {g.sizeY} {g.startTime} {g.speed} {g.hasBadNumber}");
                    foreach (var n in g.notes) sb.Append(ic, $" n({n.noteId} {n.vol} {n.startTime} {n.length} {n.offsetTime} {n.subSizeY})");
                    foreach (var n in g.extraNotes) sb.Append(ic, $" x({n.noteId} {n.vol} {n.startTime} {n.length} {n.offsetTime} {n.subSizeY})");
                    sb.Append(']');
                }
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    const string Note = "{\"h1\": 1, \"vol\": 0.5, \"b1\": 2, \"n1\": 0.25, \"offset_time\": 3, \"i1\": 1.5}";

    [Theory]
    // Keys in any order: the segment's speed after its rows, the root's numbers after the track.
    [InlineData("{\"g1\": [{\"o1\": [[{\"b1\": 1, \"o1\": [" + Note + "]}]], \"speed\": 2}], \"e1\": 1, \"bpm\": 90, \"a1\": \"S\"}")]
    // Long and short forms, escaped keys, values of every kind in every place.
    [InlineData("{\"num_note\": \"3\", \"\\u0065\\u0031\": 2.9, \"songName\": 12, \"singer\": {\"a1\": [1, true]}, \"speed_offset\": \"0.5\", \"score_star_1\": null, \"g1\": [{\"segment_name\": {\"b1\": {\"n1\": 1}}, \"start_time\": \"7\", \"bpm\": 1e3, \"o1\": [[{\"p1\": [1], \"f1\": \"FALSE\", \"q1\": \"he\\\"ro\", \"n1\": \"x\", \"k1\": {}, \"b1\": null, \"o1\": [" + Note + "], \"l1\": [" + Note + "]}, {\"f1\": 0.0, \"q1\": [1, {\"h1\": 2}], \"b1\": 1e999, \"o1\": [{}]}]]}]}")]
    // The later of two equal keys wins, a faulty earlier one included.
    [InlineData("{\"g1\": 5, \"g1\": [{\"o1\": 7, \"o1\": [[{\"o1\": [3], \"o1\": [{\"h1\": 2}], \"l1\": {}, \"l1\": []}]]}], \"e1\": 1, \"e1\": 4}")]
    // Faults: what was read before stays, the root's numbers all the same.
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{\"h1\": 1}]}]]}, {\"o1\": [[{\"o1\": [{\"h1\": 1}, 4]}]]}, {\"o1\": []}], \"bpm\": 100}")]
    [InlineData("{\"g1\": [{\"o1\": [[{\"o1\": [{\"h1\": 1}], \"l1\": 3}], {\"x\": 1}]}], \"e1\": 9}")]
    [InlineData("{\"g1\": [{\"o1\": [[{\"o1\": null, \"l1\": 3}]]}], \"e1\": 9}")]
    [InlineData("{\"g1\": [[1], {\"o1\": [[{\"o1\": [{}]}]]}], \"c1\": 2}")]
    [InlineData("{\"g1\": [{\"o1\": [[[1, 2]]]}], \"c1\": 2}")]
    [InlineData("{\"g1\": {\"o1\": []}, \"d1\": 3}")]
    [InlineData("[{\"e1\": 1}]")]
    [InlineData("7")]
    // Not JSON at all, or only in its last bytes: nothing is read.
    [InlineData("{\"e1\": 1, \"g1\": [{\"o1\": [[{\"o1\": [{\"h1\": 1}]}]]}], \"bpm\": 12,}")]
    [InlineData("{\"e1\": 1, \"g1\": [{\"o1\": [[{\"o1\": [4]}]]}]} x")]
    [InlineData("{\"g1\": [1, 2")]
    [InlineData("")]
    public void The_stream_reads_a_chart_as_the_parsed_tree_does(string json)
    {
        var tree = FromTree(json, out string? treeError);
        var stream = FromStream(json, out string? streamError);
        Assert.Equal(treeError, streamError);
        Assert.Equal(Dump(tree), Dump(stream));
    }

    [Fact]
    public void Every_built_in_chart_reads_the_same_both_ways()
    {
        var texts = new List<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Level"), "*.json")) texts.Add(File.ReadAllText(f));
        Assert.NotEmpty(texts);
        foreach (var json in texts)
        {
            var tree = FromTree(json, out string? e1);
            var stream = FromStream(json, out string? e2);
            Assert.Null(e1);
            Assert.Null(e2);
            Assert.True(tree.groupCount > 0);
            Assert.Equal(Dump(tree), Dump(stream));
        }
    }
}
