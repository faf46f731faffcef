using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>
/// Every chart number the game computes with, written out of range or as no number at all: the chart
/// loads with one warning naming the value (the value replaced, or its note group dropped), or it is
/// refused with a line naming it. Never a silent runaway value.
/// </summary>
public sealed class ChartLimitsTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    // Two player groups; the first group (and the one segment) take the value under test.
    const string Template =
        "{\"songName\": \"T\", \"bpm\": {bpm}, \"speed_offset\": {speed_offset}, \"min_length\": {min_length}, \"max_length\": {max_length}, " +
        "\"num_note\": {num_note}, \"track_1\": [{\"start_time\": {segment start_time}, \"end_time\": {segment end_time}, \"speed\": {speed}, " +
        "\"offset_time\": {offset_time}, \"bpm\": {segment bpm}, \"notes\": [" +
        "[{\"num\": 1, \"note_id\": 0, \"playerSection\": true, \"length\": {length}, \"start_time\": {start_time}, \"notes\": [{\"note_id\": 0, \"start_time\": 1}]}]," +
        "[{\"num\": 2, \"note_id\": 1, \"playerSection\": true, \"length\": 0, \"start_time\": 2, \"notes\": [{\"note_id\": 1, \"start_time\": 2}]}]]}]}";

    static readonly (string Key, string Good)[] Keys =
    {
        ("speed_offset", "0.5"), ("bpm", "120"), ("min_length", "0"), ("max_length", "30000"), ("num_note", "2"),
        ("segment start_time", "1000"), ("segment end_time", "3000"), ("speed", "1"), ("offset_time", "0"), ("segment bpm", "120"),
        ("start_time", "1"), ("length", "0.5"),
    };

    static string Chart(string key, string value)
    {
        string text = Template;
        foreach (var (k, good) in Keys) text = text.Replace("{" + k + "}", k == key ? value : good, StringComparison.Ordinal);
        return text;
    }

    // Not a number, infinite either way, a million (a thousand million for the values in milliseconds),
    // far below nought, huge, and past what a double holds.
    static readonly string[] Values = { "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "MILLION", "-1e7", "1e300", "1e400", "\"soon\"", "[1]" };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var (key, _) in Keys)
            foreach (var v in Values)
                data.Add(key, v == "MILLION" ? (key.Contains("time") && key != "start_time" || key == "max_length" ? "1e9" : "1e6") : v);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_out_of_range_number_loads_with_one_warning_naming_it_or_is_refused(string key, string value)
    {
        var chart = SongChartData.Parse("t", "t", Chart(key, value));
        var named = Debug.History.Where(e => e.Message.StartsWith("Chart t", StringComparison.Ordinal) && e.Message.Contains(": " + key + " ", StringComparison.Ordinal)).ToList();
        if (chart.isFailed)
        {
            // Refused: with a line saying why, naming the value.
            Assert.Contains(Debug.History, e => e.Level == LogLevel.Error && e.Message.Contains(key.Split(' ')[^1], StringComparison.Ordinal));
            return;
        }
        Assert.True(named.Count == 1, key + " = " + value + ": " + string.Join(" | ", Debug.History.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.Equal(LogLevel.Warning, named[0].Level);
        // What the game then computes with is inside the limits.
        Assert.InRange(chart.speedOffset, ChartLimits.MinSpeedOffset, ChartLimits.MaxSpeedOffset);
        Assert.InRange(chart.bpm, 0, ChartLimits.MaxBpm);
        Assert.InRange(chart.minLength, 0, ChartLimits.MaxSeconds);
        Assert.InRange(chart.maxLength, 0, ChartLimits.MaxMilliseconds);
        Assert.InRange(chart.numNote, 1, chart.groupCount);
        var seg = Assert.Single(chart.segments);
        Assert.InRange(seg.startTime, 0, ChartLimits.MaxMilliseconds);
        Assert.InRange(seg.endTime, 0, ChartLimits.MaxMilliseconds);
        Assert.InRange(seg.offsetTime, -ChartLimits.MaxMilliseconds, ChartLimits.MaxMilliseconds);
        Assert.InRange(seg.bpm, 0, ChartLimits.MaxBpm);
        Assert.InRange(seg.speed, 0f, ChartLimits.MaxSegmentSpeed);
        foreach (var row in seg.notes)
            foreach (var g in row)
            {
                Assert.False(g.hasBadNumber);
                Assert.InRange(g.startTime, 0f, ChartLimits.MaxSeconds);
                Assert.InRange(g.length, 0f, ChartLimits.MaxSeconds);
                Assert.Equal(seg.speed, g.speed);
            }
        // A group's own time or length: that group is dropped, the other plays.
        Assert.Equal(key is "start_time" or "length" ? 1 : 2, chart.groupCount);
    }

    [Fact]
    public void Numbers_inside_the_limits_load_without_a_line()
    {
        var chart = SongChartData.Parse("t", "t", Chart("", ""));
        Assert.False(chart.isFailed);
        Assert.Equal(0.5f, chart.speedOffset);
        Assert.DoesNotContain(Debug.History, e => e.Level >= LogLevel.Warning);
    }

    // A row is spawned in one frame: a row of thousands of groups would be thousands of boxes in it.
    [Fact]
    public void A_row_longer_than_the_limit_keeps_its_first_groups_with_one_line()
    {
        string group = "{\"num\": 1, \"note_id\": 0, \"playerSection\": true, \"length\": 0, \"start_time\": 1, \"notes\": [{\"note_id\": 0}]}";
        string text = "{\"bpm\": 120, \"num_note\": 40, \"track_1\": [{\"speed\": 1, \"notes\": [[" + string.Join(",", Enumerable.Repeat(group, 40)) + "]]}]}";
        var chart = SongChartData.Parse("t", "t", text);
        Assert.False(chart.isFailed);
        Assert.Equal(ChartLimits.MaxGroupsPerRow, chart.segments[0].notes[0].Count);
        Assert.Equal(ChartLimits.MaxGroupsPerRow, chart.numNote);
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.Contains("a row's note groups", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_out_of_range_values_of_one_key_make_one_line_that_counts_them()
    {
        string Group(int i) => "{\"num\": 1, \"note_id\": 0, \"playerSection\": true, \"length\": " + (i % 2 == 0 ? "1e6" : "0") + ", \"start_time\": " + (1 + i) + ", \"notes\": [{\"note_id\": 0}]}";
        string text = "{\"bpm\": 120, \"num_note\": 10, \"track_1\": [{\"speed\": 1, \"notes\": [" + string.Join(",", Enumerable.Range(0, 10).Select(i => "[" + Group(i) + "]")) + "]}]}";
        var chart = SongChartData.Parse("t", "t", text);
        Assert.Equal(5, chart.groupCount);
        Assert.Equal(5, chart.numNote);
        var line = Assert.Single(Debug.History, e => e.Level == LogLevel.Warning);
        Assert.Equal("Chart t: 5 values of length (the first: 1000000) are not a number from 0 to 1800 s; the note group is dropped", line.Message);
    }
}
