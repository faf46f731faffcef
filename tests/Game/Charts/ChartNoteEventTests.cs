/*
 * Checks how section entries of a chart's JSON become timed records, and how those records are
 * fired against a song time. BuildList fills a list the caller owns, and its return value tells
 * whether the whole text had the right shape. FireDue then walks that list and passes each due
 * record to a callback, marking it so that it does not fire again. The tests share the sample
 * chart, the two lists and the logged history, which is where warnings and errors are looked for.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>Timed-event chart records: how they are built and when they fire.</summary>
public class ChartNoteEventTests : IDisposable
{
    readonly TestWorld w = new();
    /// <summary>
    /// The list handed to BuildList. xUnit makes a new instance of the class for each test case, so
    /// it starts empty unless the test adds to it.
    /// </summary>
    readonly List<ChartNoteEvent> records = new();
    readonly List<ChartNoteEvent> fired = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// An entry is time in milliseconds, id, tag, and anything further is ignored. The entries are
    /// deliberately out of time order, and the sections cover a flag given as bool, as number and
    /// not at all, an empty item list and a missing one.
    /// </summary>
    const string Sample = """
        {"song": {"notes": [
          {"playerSection": true, "sectionItems": [[1500, 2, "cam"], [500, "3", 7, "more"]]},
          {"playerSection": 1, "sectionItems": []},
          {"sectionItems": [[2000.5, 1.9, null]]},
          {"playerSection": 0, "sectionItems": [[3000, 0, "z"]]},
          {"playerSection": true}
        ]}}
        """;

    [Fact]
    public void Entries_become_unfired_records_in_order()
    {
        Assert.True(ChartNoteEvent.BuildList(Sample, records));
        // 2 + 0 + 1 + 1 + 0: the section with an empty list and the one with no list add nothing.
        Assert.Equal(4, records.Count);
        var r = records[0];
        Assert.Equal((2, "cam", 1.5f, true, false), (r.noteId, r.noteTag, r.time, r.playerSection, r.fired));
        Assert.Equal((3, "7", 0.5f, true), (records[1].noteId, records[1].noteTag, records[1].time, records[1].playerSection));
        // 2000.5 ms becomes 2.0005 s, the id 1.9 is truncated to 1, a null tag becomes an empty
        // text and the missing flag reads as false.
        Assert.Equal((1, "", 2.0005f, false), (records[2].noteId, records[2].noteTag, records[2].time, records[2].playerSection));
        Assert.False(records[3].playerSection);   // a number 0 reads as false
    }

    [Fact]
    public void Text_flags_of_sections_read_like_the_note_chart_and_unreadable_ones_give_one_warning()
    {
        Assert.True(ChartNoteEvent.BuildList("""
            {"song": {"notes": [
              {"playerSection": "yes", "sectionItems": [[0, 0, "a"]]},
              {"playerSection": "no", "sectionItems": [[0, 0, "b"]]},
              {"playerSection": "both", "sectionItems": [[0, 0, "c"]]},
              {"playerSection": "either", "sectionItems": [[0, 0, "d"]]}
            ]}}
            """, records));
        // "both" and "either" are not known words. They read as false but their records are still
        // built, and the two share one warning that gives their count.
        Assert.Equal(new[] { true, false, false, false }, records.Select(r => r.playerSection));
        var warning = Assert.Single(Debug.History, e => e.Level == LogLevel.Warning);
        Assert.Contains("2 playerSection", warning.Message);
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("[1, 2]", 0)]
    [InlineData("{\"song\": [1]}", 0)]
    [InlineData("{\"song\": {}}", 0)]
    [InlineData("{\"song\": {\"notes\": [{\"sectionItems\": []}]}}", 0)]
    public void Absent_parts_add_nothing_without_an_error(string json, int count)
    {
        Assert.True(ChartNoteEvent.BuildList(json, records));
        Assert.Equal(count, records.Count);
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("{\"song\": ", 0)]
    [InlineData("7", 0)]
    [InlineData("{\"song\": null}", 0)]
    [InlineData("{\"song\": \"x\"}", 0)]
    [InlineData("{\"song\": {\"notes\": null}}", 0)]
    [InlineData("{\"song\": {\"notes\": [{\"sectionItems\": [[1, 1, \"a\"]]}, 3]}}", 1)]
    [InlineData("{\"song\": {\"notes\": [{\"sectionItems\": [[1, 1, \"a\"], {\"t\": 2}]}]}}", 1)]
    [InlineData("{\"song\": {\"notes\": [{\"sectionItems\": [[1, 1, \"a\"]]}, {\"sectionItems\": 5}]}}", 1)]
    public void A_value_of_the_wrong_kind_stops_the_build_and_keeps_what_came_before(string json, int kept)
    {
        // This record must be gone afterwards even though the build fails. In the rows that keep
        // 1, a list that was not cleared would hold 2.
        records.Add(new ChartNoteEvent(9, "old", 0, false));
        Assert.False(ChartNoteEvent.BuildList(json, records));
        Assert.Equal(kept, records.Count);
        Assert.True(Debug.HistoryContains("Timed event chart stopped", LogLevel.Error));
    }

    [Fact]
    public void A_record_fires_once_when_the_song_time_has_passed_it()
    {
        ChartNoteEvent.BuildList(Sample, records);
        void Fire(ChartNoteEvent e) => fired.Add(e);
        ChartNoteEvent.FireDue(records, 1.5f, Fire);          // 1.5 s is not past the record at 1.5 s
        // The record at 0.5 s stands second in the list, behind one that is not yet due, so the
        // walk may not stop at the first record still waiting.
        Assert.Equal(new[] { 0.5f }, fired.Select(e => e.time));
        ChartNoteEvent.FireDue(records, 2.5f, Fire);          // both passed in one frame fire in list order
        Assert.Equal(new[] { 0.5f, 1.5f, 2.0005f }, fired.Select(e => e.time));
        ChartNoteEvent.FireDue(records, 0f, Fire);            // time going back does not re-arm a record
        ChartNoteEvent.FireDue(records, 2.5f, Fire);
        Assert.Equal(3, fired.Count);
        Assert.True(records[0].fired && !records[3].fired);
    }

    [Fact]
    public void The_event_data_names_id_tag_and_side()
    {
        var data = new ChartNoteEvent(2, "cam", 1.5f, true).ToEventData();
        // Compared as exact text, so the order of the keys counts, and the record's time is not
        // part of the data.
        Assert.Equal("{\"note_id\":2,\"note_tag\":\"cam\",\"playerSection\":true}", data.ToJsonString());
    }
}
