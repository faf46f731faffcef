/*
 * Checks the walk that hands out a chart's rows as the song time comes near them. A cursor keeps
 * its own position in the chart, while the fetched flags sit on the chart's notes and are
 * therefore shared by all cursors over it. Next returns a row or null, and marks the notes it
 * hands out. Starting a chart again thus needs both a new cursor and ResetFetchFlags.
 */
using Xunit;
using static BeatDuel.Tests.Game.Charts.ChartJson;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>Rows are released in order, one per call, once the lookahead reaches them.</summary>
public class ChartRowCursorTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Two segments with two rows each. The last row is a chord: the slice takes the outer brackets
    /// off a finished row so that a second group can be put beside the first.
    /// </summary>
    static SongChartData TwoSegments() => Parse(Chart(4,
        new[] { Row(1f), Row(2f, player: true) },
        new[] { Row(3f), "[" + Row(3.5f, lane: 1)[1..^1] + ", {\"h1\": 2, \"b1\": 3.5, \"o1\": [{\"h1\": 2}]}]" }));

    [Fact]
    public void Rows_are_released_in_order_once_due_and_one_per_call()
    {
        var chart = TwoSegments();
        var cursor = new ChartRowCursor(chart);
        Assert.Null(cursor.Next(0.99f));
        var first = cursor.Next(5f);
        Assert.Equal(1f, first![0].startTime);
        Assert.True(first[0].notes[0].isFetched);
        // Far ahead, still only one row per call, segment after segment.
        Assert.Equal(2f, cursor.Next(5f)![0].startTime);
        Assert.Equal(3f, cursor.Next(5f)![0].startTime);
        var chord = cursor.Next(5f)!;
        Assert.Equal(2, chord.Count);
        // Null is returned both when the next row is not yet due and when there are no more rows.
        // isDone is what tells the end apart.
        Assert.Null(cursor.Next(99f));
        Assert.True(cursor.isDone);
    }

    [Fact]
    public void A_fetched_row_holds_the_cursor_until_the_flags_are_reset()
    {
        var chart = TwoSegments();
        var cursor = new ChartRowCursor(chart);
        // A row that starts exactly at the given time is already due.
        Assert.NotNull(cursor.Next(1f));
        // A second walk from the start finds the first row already fetched and stops there.
        var again = new ChartRowCursor(chart);
        Assert.Null(again.Next(10f));
        chart.ResetFetchFlags();
        Assert.Equal(1f, again.Next(10f)![0].startTime);
        // The reset touches the flags only. The first cursor keeps its position and goes on with
        // its second row.
        Assert.Equal(2f, cursor.Next(10f)![0].startTime);
    }

    [Fact]
    public void ResetFetchFlags_clears_both_flags_of_every_note_of_both_lists()
    {
        // The fragment adds an extra note to the group, so both note lists have an entry whose
        // flags can be checked.
        var chart = Parse(OneGroup("\"l1\": [{\"h1\": 1}]"));
        var g = FirstGroup(chart);
        g.notes[0].isFetched = g.notes[0].isFetchedForTest = true;
        g.extraNotes[0].isFetched = g.extraNotes[0].isFetchedForTest = true;
        chart.ResetFetchFlags();
        Assert.False(g.notes[0].isFetched || g.notes[0].isFetchedForTest || g.extraNotes[0].isFetched || g.extraNotes[0].isFetchedForTest);
    }

    [Fact]
    public void The_test_walk_uses_its_own_flag()
    {
        var chart = TwoSegments();
        var play = new ChartRowCursor(chart);
        var test = new ChartRowCursor(chart, testWalk: true);
        Assert.NotNull(test.Next(10f));
        Assert.NotNull(play.Next(10f));
        var marker = chart.segments[0].notes[0][0].notes[0];
        // Both walks passed over the same note object and each set its own flag, so neither held
        // up the other.
        Assert.True(marker.isFetched && marker.isFetchedForTest);
    }

    [Fact]
    public void Rows_emptied_after_loading_are_stepped_over()
    {
        var chart = TwoSegments();
        // Two kinds of empty row: one with no groups left, and one whose only group has no notes.
        // Neither may be returned or block the walk, so the first row handed out is in the second
        // segment.
        chart.segments[0].notes[0].Clear();
        chart.segments[0].notes[1][0].notes.Clear();
        var cursor = new ChartRowCursor(chart);
        Assert.Equal(3f, cursor.Next(10f)![0].startTime);
    }
}
