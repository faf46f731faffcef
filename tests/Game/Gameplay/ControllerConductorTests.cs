/*
 * Checks MusicController through direct calls, with no whole game around it. Conductor parses
 * chart JSON, puts the controller on an inactive object and rewinds it; a test then asks for rows
 * at times of its own choosing and reads back each row's start time. Tests about the end of the
 * song and the stars take a ScriptedConductor and write songTime themselves. Every test has its
 * own TestWorld, stepped only where the frame time matters.
 */
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The song conductor's hand-out of chart rows, bonus rows, the revival walk and the end of the song.</summary>
public class ControllerConductorTests : IDisposable
{
    readonly TestWorld t = new();

    /// <summary>
    /// One test sets the static time scale to 0, so it goes back to 1 here before the world is
    /// disposed; otherwise later tests would run with time stopped.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        t.Dispose();
    }

    /// <summary>
    /// The object is switched off before the component is added, and resetData comes after UseChart
    /// so that the walk begins at the first row of the new chart.
    /// </summary>
    static MusicController Conductor(string chartJson)
    {
        var go = new GameObject("Conductor");
        go.SetActive(false);
        var mc = go.AddComponent<MusicController>();
        mc.UseChart(SongChartData.Parse("c", "c", chartJson));
        mc.resetData();
        return mc;
    }

    /// <summary>
    /// A missing row gives null, so a failed expectation shows as a plain mismatch. A row that
    /// exists must hold at least one group, as index 0 is read unchecked.
    /// </summary>
    static float? Start(List<NoteGroup>? row) => row?[0].startTime;

    [Fact]
    public void Rows_leave_one_per_call_in_chart_order_and_a_row_not_yet_due_holds_back_the_rest()
    {
        // The third row starts before the second: it still waits for the second.
        var mc = Conductor(Of(120, new[] { new Note(0f, 0, true), new Note(2f, 1, true), new Note(1f, 2, true), new Note(2f, 3, false) }));
        Assert.Equal(0f, Start(mc.getNextNotes(false, 0f)));
        Assert.Null(mc.getNextNotes(false, 0f));
        // At 1.5 the third row (start 1) is due by its own time, but the second (start 2) is still
        // ahead of it. At 2 the remaining three rows leave in chart order, one per call: 2, 1, 2.
        Assert.Null(mc.getNextNotes(false, 1.5f));
        Assert.Equal(2f, Start(mc.getNextNotes(false, 2f)));
        Assert.Equal(1f, Start(mc.getNextNotes(false, 2f)));
        Assert.Equal(2f, Start(mc.getNextNotes(false, 2f)));
        Assert.Null(mc.getNextNotes(false, 100f));
        // A finished walk leaves the index one past the last segment, and resetData brings the
        // first row back.
        Assert.Equal(mc.levelData!.segments.Count, mc.currentSegmentIndex);

        mc.resetData();
        Assert.Equal(0f, Start(mc.getNextNotes(false, 0f)));
    }

    [Fact]
    public void The_test_walk_is_independent_of_the_hand_out()
    {
        var mc = Conductor(Of(120, new[] { new Note(0f, 0, true), new Note(1f, 1, true) }));
        // This call uses up the first row of the hand-out. The test walk must still begin at 0,
        // and afterwards the hand-out must go on at 1, so the two keep separate positions.
        Assert.NotNull(mc.getNextNotes(false, 5f));
        Assert.Equal(0f, Start(mc.GetNextNoteByDataForTest(5f)));
        Assert.Equal(1f, Start(mc.GetNextNoteByDataForTest(5f)));
        Assert.Equal(1f, Start(mc.getNextNotes(false, 5f)));
    }

    [Fact]
    public void Empty_segments_rows_and_groups_are_stepped_over_without_an_error()
    {
        // Three kinds of emptiness in turn: a segment without rows, then an empty row and a group
        // without notes ahead of a good row at 2. The last segment's row at 3 shows that the walk
        // also crosses into the next segment.
        const string json = "{\"bpm\": 120, \"num_note\": 2, \"track_1\": [" +
            "{\"speed\": 1, \"notes\": []}," +
            "{\"speed\": 1, \"notes\": [[], [{\"start_time\": 1, \"notes\": []}], [{\"start_time\": 2, \"notes\": [{\"start_time\": 2}]}]]}," +
            "{\"speed\": 1, \"notes\": [[{\"start_time\": 3, \"notes\": [{\"start_time\": 3}]}]]}]}";
        var mc = Conductor(json);
        Assert.Equal(2f, Start(mc.getNextNotes(false, 10f)));
        Assert.Equal(3f, Start(mc.getNextNotes(false, 10f)));
        Assert.Null(mc.getNextNotes(false, 10f));
    }

    [Fact]
    public void The_revival_walk_skips_what_was_due_and_ends_whatever_the_time_scale()
    {
        var mc = Conductor(Of(120, new[] { new Note(1f, 0, true), new Note(2f, 1, true), new Note(3f, 2, true), new Note(12f, 3, true) }));
        t.Step();
        Time.timeScale = 0f;
        // This frame runs at time scale 0, so a walk that advanced by scaled frame time would
        // never reach 10. The rows at 1, 2 and 3 count as passed, which gives 3, and the row at 12
        // stays for play.
        t.Step();
        Assert.Equal(3, mc.resetDataForRevival(10f));
        Assert.True(mc.CanStartGame());
        Assert.Null(mc.getNextNotes(false, 11.9f));
        Assert.Equal(12f, Start(mc.getNextNotes(false, 12f)));
    }

    // A runaway time once walked until the step count overflowed, inside one frame.
    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    public void The_revival_walk_ends_within_the_longest_song_whatever_the_time(float time)
    {
        var mc = Conductor(Of(120, new[] { new Note(1f, 0, true), new Note(2f, 1, true) }));
        // Both rows count as passed for 1e30 and infinity. NaN > 0 is false, so NaN is expected to
        // pass none, just like -5.
        Assert.Equal(time > 0 ? 2 : 0, mc.resetDataForRevival(time));
        Assert.Equal((int)(ChartLimits.MaxSeconds * 60f), MusicController.MaxRevivalSteps);
    }

    [Theory]
    [InlineData(100, 37)]
    [InlineData(400, 150)]
    [InlineData(2, 0)]
    public void Bonus_rows_per_song_follow_the_note_count(int numNote, int expected)
    {
        // The expected values fit three eighths of the note count, rounded down: 100 gives 37.5
        // and so 37, 400 gives 150, and 2 gives 0.75 and so 0.
        var mc = Conductor(Of(120, new[] { new Note(1f, 0, true) }, numNote));
        Assert.Equal(expected, mc.maxNoteBonus);
    }

    [Fact]
    public void Bonus_rows_come_one_box_length_apart_up_to_the_allowance()
    {
        var mc = Conductor(Of(120, new[] { new Note(1f, 0, true) }, numNote: 8));
        Assert.Equal(3, mc.maxNoteBonus);
        var first = mc.getNextNotes(true, 5f);
        Assert.NotNull(first);
        Assert.InRange(first!.Count, 2, 4);
        // The time a box takes to travel its own length, so that successive bonus rows touch
        // without overlapping.
        float gap = StaticGameConfig.defaultBoxSize / StaticGameConfig.defaultBoxSpeed;
        Assert.All(first, g => { Assert.Equal(5f, g.startTime); Assert.Equal(gap, g.length, 5); Assert.Equal(-1, g.notes[0].noteId); });
        // Just short of one gap nothing comes. The two calls at 6 then use up the allowance of 3,
        // so even 60 brings no more.
        Assert.Null(mc.getNextNotes(true, gap - 0.01f));
        Assert.NotNull(mc.getNextNotes(true, 6f));
        Assert.NotNull(mc.getNextNotes(true, 6f));
        Assert.Null(mc.getNextNotes(true, 60f));
    }

    [Fact]
    public void The_end_comes_two_frames_and_a_tenth_before_the_track_ends_and_notes_stop_a_second_earlier()
    {
        var mc = ScriptedConductor.Make(120f, 120);
        mc.canGenerateNextNote = true;
        t.Step();   // a 1/60 s frame, the frame time the end is computed with
        // With a 120 s track and 1/60 s frames the end is 120 - 0.1 - 2/60 = 119.867, and notes
        // stop at 118.867. The times below sit on either side of these two limits.
        mc.songTime = 118.86f;
        Assert.False(mc.CheckEndSong());
        Assert.True(mc.CanGenerateNextNote());
        mc.songTime = 118.87f;
        Assert.False(mc.CheckEndSong());
        Assert.False(mc.CanGenerateNextNote());
        mc.songTime = 119.86f;
        Assert.False(mc.CheckEndSong());
        mc.songTime = 119.87f;
        Assert.True(mc.CheckEndSong());
    }

    [Fact]
    public void Nothing_loaded_is_never_an_end()
    {
        var mc = ScriptedConductor.Make(120f, 120);
        // Without a clip there is no track length to compare with, and the answer must be false,
        // not an instant end.
        mc.musicPlayer!.instSource.clip = null;
        t.Step();
        Assert.False(mc.CheckEndSong());
    }

    [Theory]
    [InlineData(99.5f, 3)]
    [InlineData(60f, 2)]
    [InlineData(30f, 1)]
    [InlineData(28.5f, 0)]
    public void Stars_by_how_far_the_song_played(float time, int stars)
    {
        var mc = ScriptedConductor.Make(100f, 120);
        // A length of 100 lets songTime be read as a percentage.
        mc.songLength = 100f;
        mc.songTime = time;
        Assert.Equal(stars, mc.GetGameStarByNotePass(0));
    }
}
