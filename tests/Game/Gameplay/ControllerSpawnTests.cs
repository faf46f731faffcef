/*
 * Checks how the game controller turns a chart into boxes: their row, lane, size, owner, pool,
 * theme and speed, and which chart entries it leaves out. Most tests write a chart as JSON text,
 * build a ControllerRig on it, move the spawn limit forward with SpawnUntil, then read the live
 * boxes, the pools or the log. A ControllerWorld surrounds each test, and the level settings on it
 * are set before the rig is built. The custom song test takes its notes from FixedAnalysis instead
 * and calls the generator itself with limits it chooses.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Core;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>Note spawning rules, lanes, pools and speed, on a controller called directly.</summary>
public class ControllerSpawnTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, rows of a theory included, so each
    /// case starts in its own world and Dispose ends it.
    /// </summary>
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The first row is spawned alone because the first box of the song is the only one placed at
    /// AnchorZ; the chord's three boxes must lie at depth 0. The linked list is checked from the
    /// middle box, whose neighbours both belong to the chord.
    /// </summary>
    [Fact]
    public void A_chord_shares_one_row_and_the_first_box_of_the_song_keeps_its_anchor_depth()
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, 0, true) },
            new[] { new Note(2f, 1, true), new Note(2f, 2, true), new Note(2f, 3, true) },
        }));
        rig.SpawnUntil(1f);
        // The clock moves between the two spawns so that the chord's height depends on timePlayed
        // as well as on the limit. With start 2 the bracket is 0.4 − 2.5 + 0.225 + 2 = 0.125 s,
        // which at speed 8 puts the row 1 unit above SpawnRow.
        rig.Gc.timePlayed = 0.4f;
        rig.SpawnUntil(2.5f);
        var boxes = rig.Boxes();
        Assert.Equal(4, boxes.Count);
        Assert.Equal(ControllerRig.AnchorZ, boxes[0].transform.localPosition.Z);
        Assert.All(boxes.Skip(1), b => Assert.Equal(0f, b.transform.localPosition.Z));
        float y = boxes[1].transform.localPosition.Y;
        Assert.All(boxes.Skip(2), b => Assert.Equal(y, b.transform.localPosition.Y));
        // y = speed × (timePlayed − limit + 0.05 + 0.175 + start) + spawn row
        Assert.Equal(8f * (0.4f - 2.5f + 0.225f + 2f) + ControllerRig.SpawnRow, y, 4);
        Assert.Equal(new[] { 1, 2, 3, 4 }, boxes.Select(b => b.boxID));
        Assert.Same(boxes[1], boxes[2].previousBox);
        Assert.Same(boxes[3], boxes[2].nextBox);
        Assert.True(boxes[3].isLastBox);
        Assert.False(boxes[2].isLastBox);
    }

    [Fact]
    public void A_chord_whose_start_times_differ_is_put_on_its_first_box_s_row()
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, 0, true) },
            new[] { new Note(2f, 1, true), new Note(2.1f, 2, true), new Note(2.3f, 3, true) },
        }));
        rig.SpawnUntil(1f);
        rig.Gc.timePlayed = 0.4f;
        rig.SpawnUntil(2.5f);
        var boxes = rig.Boxes();
        Assert.Equal(4, boxes.Count);
        float y = boxes[1].transform.localPosition.Y;
        Assert.Equal(8f * (0.4f - 2.5f + 0.225f + 2f) + ControllerRig.SpawnRow, y, 4);
        // Not where their own start times would put them (0.8 and 2.4 units higher).
        Assert.All(boxes.Skip(2), b => Assert.Equal(y, b.transform.localPosition.Y));
    }

    /// <summary>
    /// The lane is the id modulo 4: 6 gives 2 and 5 gives 1. An id above 3 logs an error only on a
    /// player's note, which is why 6 appears with both owners. A negative id becomes 0 and logs a
    /// warning instead of an error.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, false)]
    [InlineData(6, false, 2, false)]
    [InlineData(6, true, 2, true)]
    [InlineData(5, true, 1, true)]
    [InlineData(-2, true, 0, false)]
    public void A_note_id_picks_its_lane_by_its_remainder(int noteId, bool player, int lane, bool errorLogged)
    {
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, noteId, player) }));
        rig.SpawnUntil(5f);
        var box = Assert.Single(rig.Boxes());
        Assert.Equal(lane, box.lane);
        // The animation index keeps the id as written, so 6 stays 6 although its lane is 2; only a
        // negative id is changed, to 0.
        Assert.Equal(noteId < 0 ? 0 : noteId, box.animIndex);
        // Lanes 0 to 3 sit symmetrically around the centre, at −1.5, −0.5, 0.5 and 1.5 spacings.
        Assert.Equal((lane - 1.5f) * ControllerRig.LaneSpacing, box.transform.localPosition.X, 4);
        Assert.Equal(errorLogged, ControllerWorld.Lines("Anim index error", LogLevel.Error) == 1);
        Assert.Equal(noteId < 0, ControllerWorld.Lines("Anim index error", LogLevel.Warning) == 1);
    }

    /// <summary>
    /// At speed 8 the limit of 2.8 units is reached at 0.35 s, and the limit itself counts as long.
    /// Multiplying a float by 8 adds no rounding, so that row lands on the boundary; 0.3 s gives
    /// 2.4 units and stays a short box.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.3f, false)]
    [InlineData(0f, false)]
    public void A_note_long_enough_to_cover_2_8_units_is_a_long_box(float length, bool isLong)
    {
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, true, length) }));
        rig.SpawnUntil(5f);
        var box = Assert.Single(rig.Boxes());
        Assert.Equal(isLong ? 1 : 0, rig.Gc.boxSquareLongPool.usedObjects.Count);
        // The height follows the length but does not drop below the default size, so a note of
        // length 0 still gets a box of normal height.
        Assert.Equal(MathF.Max(length * 8f, StaticGameConfig.defaultBoxSize), box.sizeY, 4);
    }

    // Loading drops it with its line; the spawn never meets it.
    [Fact]
    public void An_unusable_entry_is_skipped_with_one_line_and_the_row_goes_on()
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, 0, true), new Note(1f, 1, true, -1f), new Note(1f, 2, true) },
        }));
        var ex = Record.Exception(() => rig.SpawnUntil(5f));
        Assert.Null(ex);
        var boxes = rig.Boxes();
        Assert.Equal(new[] { 0, 2 }, boxes.Select(b => b.lane));
        Assert.Equal(boxes[0].transform.localPosition.Y, boxes[1].transform.localPosition.Y);
        // The two counts tell apart who refused the entry: the loader's line appears once, and the
        // line that the spawn would write is absent.
        Assert.Equal(1, ControllerWorld.Lines("length -1 is not a number from 0 to 1800 s; the note group is dropped", LogLevel.Warning));
        Assert.Equal(0, ControllerWorld.Lines("is not usable; skipped"));
    }

    // A group made unusable after loading (nothing does so today) is still skipped, told once per song.
    [Fact]
    public void A_group_made_unusable_after_loading_is_skipped_at_spawn_with_one_line_for_the_song()
    {
        var rig = new ControllerRig(Rows(120, new[]
        {
            new[] { new Note(1f, 0, true), new Note(1f, 1, true), new Note(1f, 2, true) },
            new[] { new Note(2f, 3, true) },
        }));
        // The loaded chart is changed in place, after the loader's checks have passed. Two groups
        // are broken, the middle one of the first row by its length and the whole second row by
        // its start time, yet one log line is expected for both.
        var chart = rig.Mc.levelData!;
        chart.segments[0].notes[0][1].length = float.NaN;
        chart.segments[0].notes[1][0].startTime = -2f;
        // The group and its inner note each hold a start time, so both are set to the same bad
        // value.
        chart.segments[0].notes[1][0].notes[0].startTime = -2f;
        var ex = Record.Exception(() => rig.SpawnUntil(5f));
        Assert.Null(ex);
        Assert.Equal(new[] { 0, 2 }, rig.Boxes().Select(b => b.lane));
        Assert.Equal(1, ControllerWorld.Lines("is not usable; skipped", LogLevel.Warning));
    }

    [Theory]
    [InlineData("\"start_time\": 1", "\"start_time\": \"soon\"")]
    [InlineData("\"start_time\": 1", "\"start_time\": \"1,5\"")]
    [InlineData("\"length\": 0", "\"length\": \"long\"")]
    [InlineData("\"length\": 0", "\"length\": [1]")]
    public void An_entry_whose_time_or_length_is_not_a_number_is_skipped_with_one_line(string written, string broken)
    {
        string chart = Rows(120, new[]
        {
            new[] { new Note(1f, 0, true), new Note(1f, 1, true), new Note(1f, 2, true) },
        });
        // The second group of the row gets the broken value; its note list keeps its own start.
        int at = chart.IndexOf("\"note_id\": 1,", StringComparison.Ordinal);
        // The search starts at the id of the second group, so the first match after it belongs to
        // that group and the first group stays intact. It relies on the chart text writing note_id
        // before the time and length.
        int key = chart.IndexOf(written, at, StringComparison.Ordinal);
        chart = chart[..key] + broken + chart[(key + written.Length)..];
        var rig = new ControllerRig(chart);
        var ex = Record.Exception(() => rig.SpawnUntil(5f));
        Assert.Null(ex);
        Assert.Equal(new[] { 0, 2 }, rig.Boxes().Select(b => b.lane));
        // The expected log text is cut from the broken JSON itself: "start_time": "soon" gives the
        // name start_time and the value "soon" with its quotes. A list is logged as (Array), not
        // by its content.
        string name = broken[1..broken.IndexOf('"', 1)];
        string shown = broken[(broken.IndexOf(':') + 2)..];
        if (shown.StartsWith('[')) shown = "(Array)";
        Assert.Equal(1, ControllerWorld.Lines(": " + name + " " + shown + " is not a number from 0 to 1800 s; the note group is dropped", LogLevel.Warning));
        Assert.Equal(0, ControllerWorld.Lines("is not usable; skipped"));
    }

    [Fact]
    public void Chart_numbers_mean_the_same_under_a_comma_decimal_culture()
    {
        // The culture is switched before the chart is written and read, since both could go wrong
        // where the comma is the decimal sign. The row comes to 8 × (−1 + 0.225 + 0.5) = −2.2
        // units from SpawnRow, and a length of 0.4 s to 3.2 units.
        using var culture = new CultureScope("de-DE");
        var rig = new ControllerRig(Of(120, new[] { new Note(0.5f, 0, true, 0.4f) }));
        rig.SpawnUntil(1f);
        var box = Assert.Single(rig.Boxes());
        Assert.Equal(8f * (0f - 1f + 0.225f + 0.5f) + ControllerRig.SpawnRow, box.transform.localPosition.Y, 4);
        Assert.Equal(3.2f, box.sizeY, 4);
    }

    [Fact]
    public void Spawning_stops_at_the_note_count_and_when_the_conductor_forbids_it()
    {
        // All three notes start well before the limit of 10 s, so only the chart's note count of 2
        // can hold back the third.
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, true), new Note(1.5f, 1, true), new Note(2f, 2, true) }, numNote: 2));
        rig.SpawnUntil(10f);
        Assert.Equal(2, rig.Boxes().Count);

        var rig2 = new ControllerRig(Of(120, new[] { new Note(1f, 0, true) }));
        rig2.Mc.SetCanGenerateNextNote(false);
        rig2.SpawnUntil(10f);
        Assert.Empty(rig2.Boxes());
    }

    /// <summary>
    /// Each swap turns the owner round once, so the two together cancel out: a player section with
    /// both swaps set is the player's again. The character swap sits on the level and is set before
    /// the rig exists; the data swap is a controller field set before spawning.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void Whose_note_it_is_follows_the_section_and_both_swaps(bool section, bool swapCharacter, bool dataSwap, bool isPlayer)
    {
        w.Level().isSwapCharacter = swapCharacter;
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, section) }));
        rig.Gc.isDataSwap = dataSwap;
        rig.SpawnUntil(5f);
        Assert.Equal(!isPlayer, Assert.Single(rig.Boxes()).isOpponent);
    }

    /// <summary>
    /// The gap to the player's note must be more than 0.5 s, so 0.5 hides the note and 0.51 shows
    /// it. The display setting must also be on, and a song named "tutorial" needs its own
    /// permission as well. A hidden note is still spawned, with isShowNote false.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, "x", 1, false)]
    [InlineData(0.51f, 1, "x", 1, true)]
    [InlineData(2f, 0, "x", 1, false)]
    [InlineData(2f, 1, "tutorial", 0, false)]
    [InlineData(2f, 1, "tutorial", 1, true)]
    public void An_opponent_note_is_drawn_only_well_after_the_player_and_when_allowed(float gap, int displaySetting, string songName, int opNoteInTutorial, bool shown)
    {
        PlayerPrefs.SetInt("isDisplayOpNote", displaySetting);
        StaticGameConfig.isOpponentNoteInTutorial = opNoteInTutorial;
        // The id stays the same in all rows, so the difference between the tutorial rows and the
        // others comes from songName.
        var song = new Song { id = "any-id", songName = songName };
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, true), new Note(1f + gap, 1, false) }), song);
        rig.SpawnUntil(10f);
        var boxes = rig.Boxes();
        Assert.True(boxes[0].isShowNote);
        Assert.Equal(shown, boxes[1].isShowNote);
    }

    [Fact]
    public void A_tagged_note_takes_its_tag_pool_and_a_tag_without_a_template_falls_back_to_a_plain_box()
    {
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, false, 0f, "rival2"), new Note(2f, 1, false, 0f, "rival2") }));
        var alt = World.Current!.BuildTemplate("AltBox", go => go.AddComponent<BoxBase>().name = "alt");
        rig.Gc.mapData = new GameObject("Stage").AddComponent<MapData>();
        var mapping = new NoteMappingData();
        // Only id 0 has a template under this tag. The note with id 1 carries the same tag but
        // finds none, so it is served from the plain pool while keeping its noteTag.
        mapping.listNotePrefab.Add(new NoteMappingPrefab { id = 0, tag = "rival2", prefab = alt, prefabLong = alt });
        rig.Gc.mapData.noteMappingData = mapping;
        rig.SpawnUntil(10f);
        Assert.Single(rig.Gc.specialBoxPoolHash["rival2"].usedObjects);
        Assert.Single(rig.Gc.boxSquarePool.usedObjects);
        Assert.All(rig.Boxes(), b => Assert.Equal("rival2", b.noteTag));
    }

    /// <summary>
    /// Makes one sprite per lane, new objects on each call, so that Assert.Same can tell both the
    /// lane and the theme apart by reference.
    /// </summary>
    static Sprite?[] Solid(Color c) => Enumerable.Range(0, 4)
        .Select(_ => (Sprite?)Sprite.Create(Texture2D.Solid(2, 2, c), new BeatDuel.Engine.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)))
        .ToArray();

    [Fact]
    public void Boxes_show_their_theme_s_sprites_and_a_changed_theme_shows_in_the_boxes_served_after_it()
    {
        var rig = new ControllerRig(Of(120, new[]
        {
            new Note(1f, 0, true), new Note(1.5f, 1, true),
            new Note(5f, 2, true), new Note(5.5f, 3, true),
            new Note(9f, 0, true), new Note(9.5f, 1, true),
        }));
        var themed = Resources.Load<GameObject>(NoteThemeTemplates.ShortNotePath(NoteThemeTemplates.DefaultTheme))!;
        var look = themed.GetComponent<NoteThemeLook>()!;
        rig.Gc.boxSquarePrefab = themed;
        rig.SpawnUntil(2f);
        var first = rig.Boxes();
        Assert.Equal(2, first.Count);
        Assert.All(first, b => Assert.Same(look, b.theme));
        Assert.All(first, b => Assert.Same(look.iconSpriteList[b.lane], b.icon!.sprite));

        // Another theme takes over: the boxes that come back from the pool show its sprites.
        var reds = Solid(Color.red);
        var other = World.Current!.BuildTemplate("OtherTheme", go =>
        {
            var l = go.AddComponent<NoteThemeLook>();
            l.iconSpriteList = reds;
            var icon = new GameObject("icon");
            icon.transform.SetParent(go.transform, false);
            l.icon = icon.AddComponent<SpriteRenderer>();
        });
        // Ending the boxes returns them to the pool, so the next spawn must reuse the same two
        // objects. Without this the pool would build new ones and the test would not show that a
        // reused box takes the new theme.
        first.ForEach(b => b.endMoving());
        rig.Gc.boxSquarePrefab = other;
        rig.SpawnUntil(6f);
        var second = rig.Boxes();
        // Compared as sets, because the order in which the pool hands its objects back does not
        // matter here.
        Assert.Equal(first.Select(b => b.gameObject).ToHashSet(), second.Select(b => b.gameObject).ToHashSet());
        Assert.All(second, b => Assert.Same(reds[b.lane], b.icon!.sprite));

        // The theme's lists are read, not copied: a change to them shows in the next use of a box.
        var greens = Solid(Color.green);
        other.GetComponent<NoteThemeLook>()!.iconSpriteList = greens;
        second.ForEach(b => b.endMoving());
        rig.SpawnUntil(10f);
        Assert.All(rig.Boxes(), b => Assert.Same(greens[b.lane], b.icon!.sprite));
        Assert.Equal(2, rig.Gc.boxSquarePool.usedObjects.Count + rig.Gc.boxSquarePool.freeObjects.Count);
    }

    /// <summary>
    /// Speed is (8 + offset) × the multiple of the difficulty × 0.8 when boosted down × 2 when
    /// boosted up. The last row takes every factor: (8 + 2) × 1.25 × 0.8 × 2 = 20.
    /// </summary>
    [Theory]
    [InlineData(0f, Difficulty.normal, false, false, 8f)]
    [InlineData(2f, Difficulty.normal, false, false, 10f)]
    [InlineData(0f, Difficulty.hard, false, false, 10f)]
    [InlineData(0f, Difficulty.easy, false, false, 6f)]
    [InlineData(0f, Difficulty.normal, true, false, 6.4f)]
    [InlineData(0f, Difficulty.normal, false, true, 16f)]
    [InlineData(2f, Difficulty.hard, true, true, 20f)]
    public void The_song_speed_is_base_plus_offset_times_the_song_multiple_and_the_boosts(float offset, Difficulty d, bool boostDown, bool boostUp, float expected)
    {
        var lc = w.Level();
        lc.gameDifficultMode = d;
        lc.isBoostSpeedDown = boostDown;
        lc.isBoostSpeedUp = boostUp;
        var song = new Song { id = "s", speedMultipleEasy = 0.75f, speedMultiple = 1f, speedMultipleHard = 1.25f };
        // The offset is spliced in before the bpm key, which must be the first key of its object;
        // otherwise Replace changes nothing and the rows with an offset fail. The invariant
        // culture keeps the decimal point valid in JSON.
        string chart = Of(120, new[] { new Note(1f, 0, true) }).Replace("{\"bpm\"", "{\"speed_offset\": " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"bpm\"");
        var rig = new ControllerRig(chart, song);
        rig.Gc.resetSpeed();
        Assert.Equal(expected, rig.Gc.boxSpeed, 4);
        // The travel time is 10 units divided by the speed, 1.25 s at speed 8. GetTrueSpeed leaves
        // out the multiples and boosts and gives only base plus offset.
        Assert.Equal(10f / expected, rig.Gc.timeMoving, 4);
        Assert.Equal(expected / 8f, rig.Gc.GetSpeedRate(), 4);
        Assert.Equal(8f + offset, rig.Gc.GetTrueSpeed(), 4);
    }

    [Fact]
    public void The_game_speed_changes_only_to_a_new_positive_value()
    {
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, true) }));
        Assert.False(rig.Gc.changeGameSpeed(1f));
        Assert.False(rig.Gc.changeGameSpeed(0f));
        Assert.True(rig.Gc.changeGameSpeed(1.5f));
        Assert.Equal(1.5f, Time.timeScale);
        Assert.False(rig.Gc.changeGameSpeed(1.5f));
        // The time scale is static, so it is put back to 1 instead of staying at 1.5 after the
        // test.
        Time.timeScale = 1f;
    }
}

/// <summary>A custom song's analysis: a beat every half second and the onsets it is given.</summary>
internal sealed class FixedAnalysis : ICustomSongAnalysis
{
    public readonly List<SongOnset> onsets = new();
    public float FirstBeatBpm => 120f;

    /// <summary>
    /// Both ends of the range are included, and results are added to the list without clearing it.
    /// </summary>
    public void GetOnsets(float from, float to, List<SongOnset> into)
    {
        foreach (var o in onsets)
            if (o.time >= from && o.time <= to) into.Add(o);
    }

    public void GetBeats(float from, float to, List<SongBeat> into)
    {
        // Counting starts at 0 whatever the range, so beats stay on whole multiples of 0.5 s, and
        // adding 0.5 causes no rounding drift.
        for (float t = 0f; t <= to; t += 0.5f)
            if (t >= from) into.Add(new SongBeat { time = t, bpm = 120f });
    }
}

public class ControllerCustomSongTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_custom_song_hands_its_onsets_to_the_other_side_after_sixteen_beats()
    {
        var analysis = new FixedAnalysis();
        analysis.onsets.Add(new SongOnset { time = 7.2f, length = 0.1f, strength = 2f });
        analysis.onsets.Add(new SongOnset { time = 7.7f, length = 0.1f, strength = 3f });
        // The analysis is put on the level before the rig is built. The chart's own note at 1 s is
        // not among the two boxes expected below.
        w.Level().customSongData = analysis;
        var rig = new ControllerRig(Of(120, new[] { new Note(1f, 0, true) }));

        // Up to 7.4 s the analysis has 15 beats (0 to 7.0 s): the player's turn.
        rig.Gc.timeSpawnLimit = 7.4f;
        rig.Gc.GenerateCustomSongNotes();
        // Up to 8 s it has 17: the 17th beat gives the turn to the opponent.
        rig.Gc.timeSpawnLimit = 8f;
        rig.Gc.GenerateCustomSongNotes();

        var boxes = rig.Boxes();
        Assert.Equal(2, boxes.Count);
        Assert.False(boxes[0].isOpponent);
        // The onset at 7.7 s comes before the 17th beat at 8.0 s and still goes to the opponent:
        // the turn follows the beats counted up to the limit, not up to the onset.
        Assert.True(boxes[1].isOpponent);
        Assert.All(boxes, b => Assert.Equal(StaticGameConfig.defaultBoxSize, b.sizeY));
        Assert.Equal(8f, rig.Gc.lastOnsetLimit);
    }
}
