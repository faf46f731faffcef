using System.Text;
using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>
/// The fast reading of plain charts must give exactly what the full reader gives, and leave to the full reader
/// every text it does not take whole (whatever it read by then is cleared, so the full reader decides alone).
/// </summary>
public class ChartFastReaderTests : IDisposable
{
    readonly TestWorld w = new();

    public ChartFastReaderTests() => StaticGameConfig.ResetToDefaults();
    public void Dispose() => w.Dispose();

    static string Read(Action<SongChartData, byte[]> read, string json)
    {
        var chart = new SongChartData();
        string error = "";
        try { read(chart, Encoding.UTF8.GetBytes(json)); }
        catch (Exception ex) when (ex is JsonException or ChartFormatException) { error = ex.GetType().Name + ": " + ex.Message; }
        return error + "\n" + ChartStreamReaderTests.Dump(chart);
    }

    static void SameAsFull(string json, bool fast)
    {
        Assert.Equal(fast, ChartFastReader.TryRead(new SongChartData(), Encoding.UTF8.GetBytes(json)));
        Assert.Equal(Read((c, b) => ChartStreamReader.ReadFull(c, b), json), Read((c, b) => ChartStreamReader.Read(c, b), json));
    }

    const string Note = "{\"h1\": 1, \"vol\": 0.5, \"b1\": 2, \"n1\": 0.25, \"offset_time\": 3, \"i1\": 1.5}";

    static string Chart(string group, string root = "\"e1\": 1, \"bpm\": 120") =>
        "{" + root + ", \"g1\": [{\"b1\": 0, \"speed\": 1.5, \"segment_name\": \"intro\", \"o1\": [[" + group + "]]}]}";

    [Theory]
    // Numbers in every form the grammar allows; ints from decimals and exponents; past int's range clamps.
    [InlineData("{\"b1\": -0, \"h1\": 1.0, \"f1\": 2, \"n1\": 0.5e1, \"o1\": [{\"h1\": 1E2, \"b1\": -1.25e-2, \"n1\": 0, \"vol\": 1e-400}]}")]
    [InlineData("{\"b1\": 12345678.123456789, \"h1\": 3.99, \"num\": -2.5, \"f1\": 1, \"o1\": [{\"h1\": 1e20, \"vol\": 1e300, \"i1\": -3E+1}]}")]
    // Decimals near a rounding edge, of 15 digits and more; negative zeros.
    [InlineData("{\"b1\": 0.3, \"n1\": 2.675, \"j1\": 1.005, \"o1\": [{\"b1\": 123456.789012345, \"n1\": 0.000000000000001, \"vol\": 9007199254740993, \"i1\": -0.0}, {\"b1\": -0, \"h1\": -123456789, \"vol\": 0.1, \"n1\": 999999999999999.9}]}")]
    [InlineData("{\"b1\": 1, \"h1\": 2147483648, \"num\": -2147483649, \"o1\": [" + Note + "], \"l1\": [" + Note + "]}")]
    // Nulls where nothing is checked; every way of writing a side; every kind of tag.
    [InlineData("{\"b1\": 1, \"h1\": null, \"num\": null, \"j1\": null, \"f1\": null, \"q1\": null, \"o1\": [{\"h1\": null, \"vol\": null}]}")]
    [InlineData("{\"b1\": 1, \"f1\": \"YES\", \"q1\": \"tag\", \"o1\": [" + Note + "]}, {\"b1\": 2, \"f1\": \"0\", \"q1\": 12.50, \"o1\": [" + Note + "]}, {\"b1\": 3, \"f1\": \"\", \"q1\": true, \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"f1\": 2.5, \"o1\": [" + Note + "]}, {\"b1\": 2, \"f1\": 0.0, \"q1\": false, \"o1\": [" + Note + "]}, {\"b1\": 3, \"f1\": false, \"o1\": []}")]
    // Unknown keys with nested values, a group's own speed, equal keys (the later wins), white space of every kind.
    [InlineData("{\"b1\":1,\"zz\":{\"a\":[1,{\"b\":[true,null,\"x\"]}]},\"speed\":9,\"o1\":[],\"o1\":[" + Note + "],\"l1\":[],\"l1\":[" + Note + "]}")]
    [InlineData(" {\r\n\t\"b1\" :\t1 ,\n \"o1\" : [ " + Note + " ] \r\n}\n")]
    public void A_plain_chart_is_read_fast_as_the_full_reader_reads_it(string group)
    {
        SameAsFull(Chart(group), fast: true);
        SameAsFull(Chart(group, "\"songName\": \"Đêm\", \"a1\": 7, \"score_star_1\": null, \"score_star_2\": 3.5, \"speed_offset\": 0.25, \"c1\": 1, \"d1\": 9000"), fast: true);
        SameAsFull(Chart(group, "\"singer\": true, \"songName\": null, \"score_star_1\": 5, \"score_star_3\": 9, \"e1\": 5, \"e1\": 3, \"zz\": [1, {}]"), fast: true);
    }

    [Theory]
    // A segment's name of any kind, short keys in it expanded; a later "track_1" replaces the first.
    [InlineData("{\"g1\": [{\"segment_name\": {\"b1\": [1, {\"n1\": null}]}, \"o1\": [[{\"o1\": [" + Note + "]}]]}, {\"segment_name\": 3}], \"e1\": 1}")]
    [InlineData("{\"g1\": [{\"o1\": [[{\"o1\": [" + Note + "]}]]}], \"g1\": [{\"segment_name\": [\"a\", 1], \"o1\": [[{\"b1\": 4, \"o1\": [" + Note + "]}]]}], \"e1\": 1}")]
    [InlineData("{}")]
    public void Charts_of_other_shapes_are_read_fast_too(string json) => SameAsFull(json, fast: true);

    [Theory]
    // Escapes, in a value or a key.
    [InlineData("{\"b1\": 1, \"q1\": \"a\\\"b\", \"o1\": [" + Note + "]}")]
    [InlineData("{\"b\\u0031\": 1, \"o1\": [" + Note + "]}")]
    // Values the full reader tells about or counts: null or text where a number is checked, a side it cannot read, too large for a float.
    [InlineData("{\"b1\": null, \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": \"2\", \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"f1\": \"maybe\", \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1e39, \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"n1\": 1e999, \"o1\": [" + Note + "]}")]
    // Values of the wrong kind, read partly by the full reader.
    [InlineData("{\"b1\": 1, \"o1\": [4]}")]
    [InlineData("{\"b1\": 1, \"o1\": {}}")]
    [InlineData("{\"b1\": 1, \"q1\": [1], \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"h1\": \"2\", \"o1\": [" + Note + "]}")]
    // Not JSON: trailing commas, comments, bad numbers and words, a control character in a string.
    [InlineData("{\"b1\": 1, \"o1\": [" + Note + ",]}")]
    [InlineData("{\"b1\": 1, /* c */ \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 01, \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1., \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"f1\": tru, \"o1\": [" + Note + "]}")]
    [InlineData("{\"b1\": 1, \"q1\": \"a\tb\", \"o1\": [" + Note + "]}")]
    public void Anything_else_is_left_to_the_full_reader(string group) => SameAsFull(Chart(group), fast: false);

    [Theory]
    [InlineData("[{\"e1\": 1}]")]
    [InlineData("{\"e1\": 1} x")]
    [InlineData("{\"e1\": 1, \"g1\": [{\"o1\": [[{\"o1\": [{\"h1\": 1}]}]]}], \"bpm\": 12,}")]
    [InlineData("{\"g1\": [1, 2")]
    [InlineData("{\"g1\": [[1], {\"o1\": [[{\"o1\": [{}]}]]}], \"c1\": 2}")]
    [InlineData("{\"zz\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]], \"e1\": 1}")]
    [InlineData("")]
    public void Texts_of_another_shape_are_left_to_the_full_reader(string json) => SameAsFull(json, fast: false);

    [Fact]
    public void Numbers_of_every_length_read_as_the_full_reader_reads_them()
    {
        // Fixed seed: the same few thousand numbers each run, up to 17 digits, the dot anywhere.
        var rng = new Random(26);
        var sb = new StringBuilder();
        for (int i = 0; i < 400; i++)
        {
            if (i > 0) sb.Append(", ");
            string Num()
            {
                int digits = rng.Next(1, 18);
                var d = new StringBuilder(rng.Next(4) == 0 ? "-" : "");
                d.Append((char)('1' + rng.Next(9)));
                for (int k = 1; k < digits; k++) d.Append((char)('0' + rng.Next(10)));
                int dot = rng.Next(digits + 1);
                if (dot > 0 && dot < digits) d.Insert(d.Length - digits + dot, '.');
                else if (rng.Next(2) == 0) d.Insert(d.Length - digits, "0.");
                return d.ToString();
            }
            sb.Append("{\"b1\": ").Append(Num().TrimStart('-')).Append(", \"h1\": ").Append(Num()).Append(", \"j1\": ").Append(Num())
              .Append(", \"o1\": [{\"b1\": ").Append(Num()).Append(", \"vol\": ").Append(Num()).Append(", \"n1\": ").Append(Num())
              .Append(", \"i1\": ").Append(Num()).Append("}]}");
        }
        SameAsFull(Chart(sb.ToString()), fast: true);
    }

    [Fact]
    public void Every_built_in_chart_is_read_fast()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Level"), "*.json");
        Assert.NotEmpty(files);
        foreach (var f in files) SameAsFull(File.ReadAllText(f), fast: true);
    }
}

/// <summary>The start-up's warm-up reads its own chart on a worker, before any world exists.</summary>
public class ChartReaderWarmUpTests
{
    [Fact]
    public void The_warm_up_chart_is_read_whole_with_no_world_and_nothing_logged()
    {
        Debug.BeginHistory();
        Assert.True(SongChartData.WarmUpReader());
        Assert.Empty(Debug.History);
    }
}
