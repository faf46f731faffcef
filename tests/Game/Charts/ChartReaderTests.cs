/*
 * Checks how single values of a chart's JSON are turned into the fields of SongChartData: numbers,
 * flags, tags, texts, star scores and thresholds. Most tests parse a small JSON text and look at
 * one field of the result, with helpers that wrap a fragment in a chart of one group. Other tests
 * cover the short keys, which must load to the same model as their long names. For that comparison
 * the two loaded charts are written out as text by Describe and compared as strings. Values that
 * can't be read mostly fall back to zero or false, and flags are also counted and warned about.
 */
using System.Globalization;
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Charts.ChartJson;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>How chart values are read, and how short keys are expanded.</summary>
public class ChartReaderTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.9", 12)]
    [InlineData("-1.5", -1)]
    [InlineData("1e1", 10)]
    [InlineData("\"7.8\"", 7)]
    [InlineData("\"1,5\"", 0)]      // a comma is not a decimal point, and no thousands separator either
    [InlineData("\"abc\"", 0)]
    [InlineData("\"NaN\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    public void Whole_numbers_are_read_as_numbers_then_truncated(string json, int expected)
    {
        // Truncation goes toward zero, so -1.5 gives -1 and not -2. Text holding a number is read
        // like a number, and whatever can't be read gives 0 instead of failing the load.
        var c = Parse("{\"e1\": " + json + "}");
        Assert.Equal(expected, c.numNote);
    }

    // Read as the largest whole number; a "num_note" that large is then past its limit (ChartLimitsTests).
    [Fact]
    public void A_whole_number_too_large_is_read_as_the_largest() =>
        Assert.Equal(int.MaxValue, Parse("{\"score_star_1\": 1e30}").scoreStar1);

    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("\"-2.5\"", -2.5f)]
    [InlineData("\"1,5\"", 0f)]
    [InlineData("\" 3.5 \"", 3.5f)]
    [InlineData("\"Infinity\"", 0f)]
    [InlineData("1e300", 0f)]
    [InlineData("false", 0f)]
    public void Fractions_are_read_in_the_invariant_culture(string json, float expected)
    {
        // Under de-DE the comma is the decimal separator, so reading with the current culture
        // would turn "1,5" into 1.5 and break the expected 0.
        using var culture = new Core.CultureScope("de-DE");
        var c = Parse("{\"speed_offset\": " + json + "}");
        // 1e300 does not fit a float and gives 0, unlike a whole number that is too large, which
        // is held at the maximum.
        Assert.Equal(expected, c.speedOffset);
    }

    [Theory]
    // value, read as, unreadable (false with the load's warning)
    [InlineData("true", true, false)]
    [InlineData("false", false, false)]
    [InlineData("0", false, false)]          // a number is true only when it is not zero
    [InlineData("0.0", false, false)]
    [InlineData("1", true, false)]
    [InlineData("2", true, false)]
    [InlineData("-1", true, false)]
    [InlineData("\"0\"", false, false)]
    [InlineData("\"no\"", false, false)]
    [InlineData("\"false\"", false, false)]
    [InlineData("\"False\"", false, false)]
    [InlineData("\"\"", false, false)]
    [InlineData("\"1\"", true, false)]
    [InlineData("\"yes\"", true, false)]
    [InlineData("\"YES\"", true, false)]
    [InlineData("\"true\"", true, false)]
    [InlineData("\"TRUE\"", true, false)]
    [InlineData("\"2\"", false, true)]
    [InlineData("\"maybe\"", false, true)]
    [InlineData("\" yes\"", false, true)]
    [InlineData("\"player\"", false, true)]
    [InlineData("[true]", false, true)]
    [InlineData("null", false, false)]
    [InlineData(null, false, false)]
    public void PlayerSection_reads_as_a_bool(string? json, bool expected, bool unreadable)
    {
        // A C# null leaves the key out, while the text "null" writes a JSON null. Both read as
        // false without counting as unreadable. Words match in any letter case but are not
        // trimmed, so " yes" is unreadable.
        var c = Parse(OneGroup(json is null ? "" : "\"f1\": " + json));
        Assert.Equal(expected, FirstGroup(c).playerSection);
        Assert.Equal(unreadable ? 1 : 0, c.unreadableFlagCount);
        Assert.Equal(unreadable ? 1 : 0, Lines("playerSection value", LogLevel.Warning));
        // An unreadable flag costs the group its player side but does not fail the chart.
        Assert.False(c.isFailed);
    }

    [Fact]
    public void Unreadable_flags_of_a_chart_are_told_in_one_warning_that_names_the_first()
    {
        var c = Parse("""
            {"e1": 4, "g1": [{"speed": 1, "o1": [
              [{"f1": "maybe", "o1": [{"h1": 0}]}], [{"f1": "yes", "o1": [{"h1": 0}]}],
              [{"f1": "sometimes", "o1": [{"h1": 0}]}], [{"f1": "oui", "o1": [{"h1": 0}]}]]}]}
            """);
        // Each row holds one group, so the four flags come out in the order written: only "yes" is
        // true, and the three unknown words are false.
        Assert.Equal(new[] { false, true, false, false }, c.segments[0].notes.Select(r => r[0].playerSection));
        Assert.Equal(3, c.unreadableFlagCount);
        var warning = Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.Contains("playerSection", StringComparison.Ordinal));
        Assert.Contains("3 playerSection values", warning.Message);
        // The first unreadable value is quoted in its JSON form, so the one line is enough to find
        // it in the chart text.
        Assert.Contains("\"maybe\"", warning.Message);
    }

    [Theory]
    [InlineData("\"hero\"", "\"hero\"")]
    [InlineData("\"h\\u0065ro\"", "\"h\\u0065ro\"")]
    [InlineData("2", "2")]
    [InlineData("null", "")]
    [InlineData(null, "")]
    public void A_tag_keeps_its_JSON_form(string? json, string expected)
    {
        var c = Parse(OneGroup(json is null ? "" : "\"q1\": " + json));
        Assert.Equal(expected, FirstGroup(c).noteTag);
    }

    [Fact]
    public void Texts_are_absent_when_missing_or_null()
    {
        var c = Parse("{\"songName\": null, \"e1\": 3}");
        Assert.Null(c.songName);
        Assert.Null(c.singer);
        // The JSON holds no id, so this one comes from the caller of the parse and not from the
        // chart text.
        Assert.Equal("song", c.songId);
    }

    [Fact]
    public void Short_keys_are_expanded_as_keys_but_never_inside_values()
    {
        // Under text replacement "Ka1" would become "Ksinger" and 1e1 "1num_note".
        var c = Parse("""
            {"songName": "Ka1 o1", "a1": "DJ b1", "e1": 1e1, "bpm": 128,
             "g1": [{"speed": 2, "o1": [[{"q1": "tag h1", "h1": 3, "o1": [{"h1": 3}]}]]}]}
            """);
        // "o1" and "b1" are short keys, yet they stay as they are inside song name and singer,
        // because expansion works on property names only.
        Assert.Equal("Ka1 o1", c.songName);
        Assert.Equal("DJ b1", c.singer);
        Assert.Equal(10, c.numNote);
        Assert.Equal(128, c.bpm);
        Assert.Equal("\"tag h1\"", FirstGroup(c).noteTag);
        Assert.Equal(3, FirstGroup(c).noteId);
    }

    [Fact]
    public void Short_and_long_key_charts_load_to_equal_models()
    {
        // Nearly every value differs from zero or empty, so a key that is not expanded shows up as
        // a difference. The keys without a short form, such as "speed" and "vol", must pass
        // through unchanged.
        const string shortKeys = """
            {"songName": "S", "a1": "P", "c1": 2, "d1": 90, "e1": 2, "bpm": 100, "speed_offset": 0.5,
             "score_star_1": 4, "score_star_2": 5, "score_star_3": 6,
             "g1": [{"b1": 10, "end_time": 20, "speed": 1.5, "offset_time": 3, "segment_name": "intro", "o1": [
               [{"p1": 1, "h1": 2, "f1": true, "q1": "hero", "n1": 0.5, "k1": 1.25, "b1": 1.5,
                 "o1": [{"h1": 2, "vol": 0.8, "b1": 1.5, "n1": 0.5, "i1": 0.1}],
                 "l1": [{"h1": 1, "vol": 1, "b1": 1.6, "n1": 0, "offset_time": 7, "i1": 0.2}]},
                {"p1": 2, "h1": 3, "f1": false, "b1": 1.5, "o1": [{"h1": 3}]}]]}]}
            """;
        var a = Parse(shortKeys);
        var b = Parse(ToLongKeys(shortKeys));
        Assert.False(a.isFailed);
        Assert.Equal(Describe(a), Describe(b));
        // Equality alone would also hold if both loads lost the same value. This pins one extra
        // note in full: id 1, volume 1, start 1.6, length 0, offset 7 and sub size 0.2.
        Assert.Contains("extra 1:1/1.6/0/7/0.2", Describe(a));
    }

    [Fact]
    public void Object_keys_inside_a_segment_name_are_expanded_too()
    {
        var c = Parse("{\"e1\": 1, \"g1\": [{\"segment_name\": {\"a1\": \"b1\"}, \"o1\": [" + Row(0) + "]}]}");
        // Expansion does not look at where a key stands: "a1" becomes "singer" even inside this
        // free-form object, while the value "b1" is left alone.
        Assert.Equal("{\"singer\":\"b1\"}", c.segments[0].segmentName!.ToJsonString());
    }

    [Fact]
    public void Star_scores_default_only_when_the_first_is_absent()
    {
        var defaults = Parse("{\"score_star_2\": 50}");
        // The first score decides for all three. Without it the given 50 is discarded in favour of
        // the default 20.
        Assert.Equal((10, 20, 1000), (defaults.scoreStar1, defaults.scoreStar2, defaults.scoreStar3));
        var nullFirst = Parse("{\"score_star_1\": null, \"score_star_3\": 9}");
        // A JSON null counts as absent, so the given 9 is replaced by 1000 as well.
        Assert.Equal((10, 20, 1000), (nullFirst.scoreStar1, nullFirst.scoreStar2, nullFirst.scoreStar3));
        var given = Parse("{\"score_star_1\": 5, \"score_star_3\": 9}");
        // Once the first score is given no defaults are used, and the missing second one reads as
        // 0.
        Assert.Equal((5, 0, 9), (given.scoreStar1, given.scoreStar2, given.scoreStar3));
    }

    [Theory]
    [InlineData(7, 1, 3, 7)]
    [InlineData(100, 25, 50, 100)]
    [InlineData(0, 0, 0, 0)]
    public void Thresholds_are_floored_fractions_of_the_note_count(int numNote, int t1, int t2, int t3)
    {
        var c = Parse("{\"e1\": " + numNote + "}");
        // The thresholds are a quarter, a half and the whole of the count. For 7 that is 1.75 and
        // 3.5, floored to 1 and 3, and then 7.
        Assert.Equal((t1, t2, t3), (c.noteThreshold1, c.noteThreshold2, c.noteThreshold3));
    }

    [Fact]
    public void A_group_takes_its_segment_speed_and_only_extra_notes_keep_offset_time()
    {
        // The group's own speed of 9 must lose to the segment's 2.5. The same offset_time of 4
        // stands in both note lists, so the test shows that the list decides whether it is kept.
        var c = Parse("""
            {"e1": 1, "g1": [{"speed": 2.5, "o1": [[{"speed": 9, "b1": 1,
              "o1": [{"h1": 1, "offset_time": 4}], "l1": [{"h1": 1, "offset_time": 4}]}]]}]}
            """);
        var g = FirstGroup(c);
        Assert.Equal(2.5f, g.speed);
        Assert.Equal(0, g.notes[0].offsetTime);
        Assert.Equal(4, g.extraNotes[0].offsetTime);
        // The indexer answers by chart key from the loaded fields: "speed" gives the segment's 2.5
        // and not the written 9, and "o1" gives the very list the group holds, so a change through
        // one is seen through the other.
        Assert.Equal(2.5f, (float)g["speed"]!);
        Assert.Equal(1f, (float)g["b1"]!);
        Assert.Same(g.notes, g["o1"]);
    }

    [Fact]
    public void Note_ids_are_carried_as_written_even_outside_the_lanes()
    {
        // Negative and large ids are neither clamped nor rejected at load, for groups or for
        // notes. Code that uses an id as an index has to check its range itself.
        var c = Parse("{\"e1\": 3, \"g1\": [{\"o1\": [[{\"h1\": -3, \"o1\": [{\"h1\": -3}]}], [{\"h1\": 9, \"o1\": [{\"h1\": 12}]}], [{\"h1\": 7, \"o1\": [{}]}]]}]}");
        var rows = c.segments[0].notes;
        Assert.Equal(new[] { -3, 9, 7 }, rows.Select(r => r[0].noteId));
        Assert.Equal(12, rows[1][0].notes[0].noteId);
        Assert.False(c.isFailed);
    }

    [Fact]
    public void A_later_duplicate_key_wins()
    {
        var c = Parse("{\"e1\": 1, \"num_note\": 4, \"songName\": \"a\", \"songName\": \"b\"}");
        // "e1" and "num_note" are the same key once expanded, so the short and the long spelling
        // count as duplicates and the last one written wins.
        Assert.Equal(4, c.numNote);
        Assert.Equal("b", c.songName);
    }

    static string ToLongKeys(string json)
    {
        // The quotes are part of the pattern, so only a whole quoted word is replaced. A value
        // that equals a short key would be changed too, so the sample passed in must not contain
        // one.
        foreach (var (s, l) in ChartKeys.ShortKeys) json = json.Replace("\"" + s + "\"", "\"" + l + "\"");
        return json;
    }

    static string Describe(SongChartData c)
    {
        // Numbers are written the same way whatever the machine's culture, so the literal line
        // looked for in the result holds everywhere.
        using var invariant = new Core.CultureScope("");
        var sb = new System.Text.StringBuilder();
        // Only what is written here takes part in the comparison of short and long keys. A new
        // field of the chart model has to be added to this text, or that test will not notice it.
        sb.Append(CultureInfo.InvariantCulture, $"{c.songName}|{c.singer}|{c.minLength}|{c.maxLength}|{c.numNote}|{c.bpm}|{c.speedOffset}|{c.scoreStar1},{c.scoreStar2},{c.scoreStar3}|{c.noteThreshold1},{c.noteThreshold2},{c.noteThreshold3}\n");
        foreach (var s in c.segments)
        {
            sb.Append(CultureInfo.InvariantCulture, $"seg {s.startTime}/{s.endTime}/{s.speed}/{s.offsetTime}/{s.segmentName?.ToJsonString()}\n");
            foreach (var row in s.notes)
                foreach (var g in row)
                {
                    sb.Append(CultureInfo.InvariantCulture, $" group {g.num}/{g.noteId}/{g.playerSection}/{g.noteTag}/{g.length}/{g.sizeY}/{g.startTime}/{g.speed}\n");
                    foreach (var n in g.notes) sb.Append(CultureInfo.InvariantCulture, $"  note {n.noteId}:{n.vol}/{n.startTime}/{n.length}/{n.offsetTime}/{n.subSizeY}\n");
                    foreach (var n in g.extraNotes) sb.Append(CultureInfo.InvariantCulture, $"  extra {n.noteId}:{n.vol}/{n.startTime}/{n.length}/{n.offsetTime}/{n.subSizeY}\n");
                }
        }
        return sb.ToString();
    }
}
