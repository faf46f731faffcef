/*
 * Checks what becomes of charts that are damaged, empty or longer than their audio. Three outcomes
 * are kept apart: empty pieces are dropped with a warning and the chart stays usable, a chart with
 * nothing to play is failed without a load error, and text that can't be read sets loadError as
 * well. A load that breaks off keeps the segments read before the fault. DropAfterEnd is a
 * separate step on a loaded chart, run once the length of the audio is known. Tests count the
 * logged lines, so a doubled message fails them too.
 */
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Charts.ChartJson;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>Broken charts: shape checks, failed loads and what stays of them.</summary>
public class ChartShapeTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Empty_rows_segments_and_groups_without_notes_are_dropped_with_a_line_each()
    {
        // Segment 0 loses row 0, the first group of row 1, and row 2, whose only group has no
        // notes. Segments 1 and 2 have no rows at all. In segment 3 the second group has extra
        // notes only, which is not enough to keep it.
        var c = Parse("""
            {"e1": 3, "g1": [
              {"o1": [[], [{"h1": 1, "b1": 1, "o1": []}, {"h1": 2, "b1": 1, "o1": [{"h1": 2}]}], [{"h1": 3, "b1": 2}]]},
              {"o1": []},
              {},
              {"o1": [[{"h1": 0, "b1": 3, "o1": [{"h1": 0}]}, {"h1": 1, "b1": 3, "l1": [{"h1": 1}]}]]}
            ]}
            """);
        Assert.Null(c.loadError);
        Assert.Equal(2, c.segments.Count);
        Assert.Equal(new[] { 2 }, c.segments[0].notes.Select(r => r[0].noteId));
        Assert.Single(c.segments[0].notes[0]);
        Assert.Single(c.segments[1].notes[0]);
        Assert.Equal(2, c.groupCount);
        Assert.Equal(1, Lines("segment 0 row 0 has no note groups", LogLevel.Warning));
        Assert.Equal(1, Lines("segment 0 row 1 group 0 has no notes", LogLevel.Warning));
        Assert.Equal(1, Lines("segment 0 row 2 group 0 has no notes", LogLevel.Warning));
        // Dropping cascades: row 2 goes only because its last group went, and both steps get their
        // own line.
        Assert.Equal(1, Lines("segment 0 row 2 has no note groups", LogLevel.Warning));
        Assert.Equal(1, Lines("segment 1 has no rows", LogLevel.Warning));
        Assert.Equal(1, Lines("segment 2 has no rows", LogLevel.Warning));
        // The warnings use positions as written in the chart, not those after dropping: this
        // segment is 3 in the line but ends up at index 1.
        Assert.Equal(1, Lines("segment 3 row 0 group 1 has no notes", LogLevel.Warning));
        // num_note says 3 but only 2 groups are left.
        Assert.Equal(1, Lines("has num_note 3 but 2 note groups", LogLevel.Warning));
        Assert.False(c.isFailed);
    }

    [Theory]
    [InlineData("{\"e1\": 2}", "has no notes")]
    [InlineData("{\"e1\": 2, \"g1\": []}", "has no notes")]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[]]}]}", "has no notes")]
    [InlineData("{\"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}]}", "has num_note 0")]
    [InlineData("{\"e1\": -4, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}]}", "has num_note -4")]
    public void A_chart_with_nothing_to_spawn_is_failed(string json, string logged)
    {
        var c = Parse(json);
        // The text itself was readable, so there is no load error. Code that wants to know whether
        // a chart can be played has to ask isFailed, not loadError.
        Assert.Null(c.loadError);
        Assert.True(c.isFailed);
        Assert.Equal(1, Lines(logged, LogLevel.Error));
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("   ", 0, 0)]
    [InlineData("[1, 2]", 0, 0)]
    [InlineData("\"text\"", 0, 0)]
    [InlineData("null", 0, 0)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}], \"bpm\": 12", 0, 0)]      // cut short
    [InlineData("{\"e1\": 2, \"g1\": null}", 2, 0)]
    [InlineData("{\"e1\": 2, \"g1\": {\"o1\": []}}", 2, 0)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, 5]}", 2, 1)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, {\"o1\": {\"a\": 1}}]}", 2, 1)]   // a row written as an object
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, {\"o1\": [[3]]}]}", 2, 1)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, {\"o1\": [[{\"o1\": null}]]}]}", 2, 1)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, {\"o1\": [[{\"o1\": [1]}]]}]}", 2, 1)]
    [InlineData("{\"e1\": 2, \"g1\": [{\"o1\": [[{\"o1\": [{}]}]]}, {\"o1\": [[{\"o1\": [{}], \"l1\": \"x\"}]]}]}", 2, 1)]
    public void A_load_failure_is_logged_keeps_what_came_before_and_fails_the_chart(string json, int numNote, int segments)
    {
        var c = Parse(json);
        // A "g1" that is null or of the wrong kind is a load failure, whereas a missing one only
        // leaves the chart without notes.
        Assert.NotNull(c.loadError);
        Assert.True(c.isFailed);
        // Text that is cut short gives 0 although "e1" stands before the break, so nothing is
        // taken from JSON that does not parse as a whole. With well-formed JSON of the wrong
        // shape, the 2 is kept.
        Assert.Equal(numNote, c.numNote);
        // The segment in which the fault lies is not kept, not even in part: the rows that expect
        // 1 keep only the good segment before it.
        Assert.Equal(segments, c.segments.Count);
        Assert.Equal(1, Lines("Chart song failed to load", LogLevel.Error));
    }

    [Fact]
    public void A_byte_order_mark_is_not_a_failure()
    {
        // These three bytes are the UTF-8 byte order mark, which a JSON reader does not accept by
        // itself, so it has to be skipped before parsing.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(Chart(1, new[] { Row(0) }))).ToArray();
        var c = SongChartData.Parse("s", "s", bytes);
        Assert.False(c.isFailed);
    }

    // Bytes that are not UTF-8 once threw out of the reader (a string value is decoded on reading).
    [Theory]
    [InlineData("songName", new byte[] { 0xFF }, 14)]
    [InlineData("singer", new byte[] { 0xC3, 0x28 }, 12)]
    [InlineData("songName", new byte[] { 0xED, 0xA0, 0x80 }, 14)]   // an encoded surrogate half
    [InlineData("singer", new byte[] { 0xE2, 0x82 }, 12)]           // a sequence cut short
    public void Bytes_that_are_not_utf8_are_a_failed_chart_with_a_clear_line(string key, byte[] bad, int offset)
    {
        // The bad bytes follow this head directly, so its length is the expected offset: 14 for
        // songName and 12 for singer.
        var head = System.Text.Encoding.UTF8.GetBytes("{\"" + key + "\": \"");
        // The slice takes off the chart's opening brace so that its keys continue the object begun
        // in the head. Apart from the bad bytes the text is a playable chart.
        var tail = System.Text.Encoding.UTF8.GetBytes("\", " + Chart(1, new[] { Row(0, player: true) })[1..]);
        var c = SongChartData.Parse("s", "s", head.Concat(bad).Concat(tail).ToArray());
        Assert.True(c.isFailed);
        // The offset is where the bad sequence starts. For C3 28 that is the C3 at 12, although it
        // is the 28 after it that breaks the sequence.
        Assert.Equal("the text is not UTF-8 (bad byte at offset " + offset + ")", c.loadError);
        Assert.Equal(1, Lines("Chart s failed to load: the text is not UTF-8", LogLevel.Error));
    }

    [Fact]
    public void No_bytes_at_all_are_a_failed_chart()
    {
        var c = SongChartData.Parse("s", "s", (byte[])null!);
        Assert.True(c.isFailed);
        // A null array gives a failed chart with its own message, not an exception.
        Assert.Equal("there is no text", c.loadError);
    }

    // Starts of the groups, one row each (a trailing "p" marks a player group), the audio length, then
    // what stays: the starts kept, the player groups left, and the line.
    [Theory]
    [InlineData("1p 2 3p", 10f, "1 2 3", 2, false)]
    [InlineData("1p 2 12p 13", 10f, "1 2", 1, true)]
    [InlineData("1 2 9.5p 10p", 10f, "1 2 9.5", 1, true)]   // a start at the very end is not inside
    [InlineData("1 2 3", 10f, "1 2 3", 0, false)]           // no player group at all
    [InlineData("11p 12p", 10f, "", 0, true)]
    public void Groups_starting_after_the_audio_are_dropped_and_the_player_groups_left_are_counted(string starts, float length, string kept, int player, bool line)
    {
        // Turns "9.5p" into a row starting at 9.5 with a player group. The invariant culture keeps
        // the point a decimal point on any machine.
        var rows = starts.Split(' ').Select(t => Row(float.Parse(t.TrimEnd('p'), System.Globalization.CultureInfo.InvariantCulture), player: t.EndsWith('p'))).ToArray();
        var c = Parse(Chart(rows.Length, rows));
        // Lines logged while loading are removed, so what is counted below comes from the drop
        // alone.
        Debug.ClearHistory();
        // The return value is the number of player groups left, not of groups dropped. With "1p 2
        // 12p 13" and 10 seconds, 12 and 13 go and the player group at 1 remains, which gives 1.
        Assert.Equal(player, ChartShape.DropAfterEnd(c, "song", length));
        var left = c.segments.SelectMany(s => s.notes).SelectMany(r => r).Select(g => g.startTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(kept, string.Join(" ", left));
        // Splitting an empty text still gives one entry, so the case where nothing is kept has to
        // be counted as 0 separately.
        Assert.Equal(kept.Length == 0 ? 0 : kept.Split(' ').Length, c.groupCount);
        // num_note is lowered to the groups that are left: four rows of which two are dropped give
        // 2.
        Assert.Equal(Math.Min(rows.Length, c.groupCount), c.numNote);
        Assert.Equal(line ? 1 : 0, Lines("start after the end of the song's audio", LogLevel.Warning));
        // A segment that loses all its rows is removed as well, as happens with "11p 12p".
        Assert.DoesNotContain(c.segments, s => s.notes.Count == 0);
    }
}
