/*
 * Compares the game's chart parser with two plain JSON readers on the same in-memory bytes, so no
 * disk time enters the figures. Run builds the chart with MakeChart, proves that it loads whole,
 * warms up the three readers, then times them in alternating order and prints medians and ratios.
 * Allocation is measured apart from the timing, on a single parse. MakeChart is deterministic and
 * public because the cold chart benchmark uses it too, so a change to its layout shifts the
 * figures of both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// Chart load cost at song start: reading, short-key expansion and shape checks of a 5,000-group chart,
/// against parsing the same bytes with JsonDocument alone (the floor any node-tree reader starts from).
/// </summary>
public static class ChartsBench
{
    const int Groups = 5000;
    /// <summary>
    /// Odd, so the median is the true middle: index ceil(50.5) - 1 = 50, with 50 samples on either
    /// side.
    /// </summary>
    const int Runs = 101;

    public static void Run()
    {
        byte[] chart = MakeChart(Groups);
        // A chart that is rejected or read short would give flattering times, so nothing is
        // printed unless every group arrived.
        var check = SongChartData.Parse("bench", "bench", chart);
        if (check.isFailed || check.groupCount != Groups)
        {
            Console.Error.WriteLine("charts bench: the generated chart did not load (" + check.loadError + ", " + check.groupCount + " groups)");
            return;
        }
        // Runs each reader a few times untimed, so first-call compilation stays out of the
        // samples.
        for (int i = 0; i < 5; i++)
        {
            SongChartData.Parse("bench", "bench", chart);
            using var d = JsonDocument.Parse(chart);
            TimeReaderPass(chart);
        }

        var load = new List<double>(Runs);
        var doc = new List<double>(Runs);
        var pass = new List<double>(Runs);
        // Clears the garbage of the warm-up, so that its collection is less likely to land inside
        // a timed run.
        GC.Collect();
        for (int i = 0; i < Runs; i++)
        {
            // Interleaved, and in turns first, so both see the same machine state.
            if (i % 2 == 0)
            {
                load.Add(TimeLoad(chart));
                doc.Add(TimeDocument(chart));
                pass.Add(TimeReaderPass(chart));
            }
            else
            {
                pass.Add(TimeReaderPass(chart));
                doc.Add(TimeDocument(chart));
                load.Add(TimeLoad(chart));
            }
        }

        // The counter covers this thread alone, so the figure holds only what Parse allocates on
        // the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(SongChartData.Parse("bench", "bench", chart));
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;

        double loadMs = BenchRunner.Percentile(load, 50), docMs = BenchRunner.Percentile(doc, 50);
        BenchRunner.Print("chart_bytes_kb", chart.Length / 1024.0);
        BenchRunner.Print("chart_load_ms", loadMs);
        BenchRunner.Print("chart_jsondocument_ms", docMs);
        BenchRunner.Print("chart_load_vs_jsondocument", docMs > 0 ? loadMs / docMs : 0);
        double passMs = BenchRunner.Percentile(pass, 50);
        BenchRunner.Print("chart_reader_pass_ms", passMs);
        BenchRunner.Print("chart_load_vs_reader_pass", passMs > 0 ? loadMs / passMs : 0);
        BenchRunner.Print("chart_load_alloc_mb", alloc / (1024.0 * 1024.0));
    }

    static double TimeLoad(byte[] chart)
    {
        long t0 = Stopwatch.GetTimestamp();
        var c = SongChartData.Parse("bench", "bench", chart);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Uses the result after the clock has been read, so the parse cannot be dropped as dead
        // work and the use costs no measured time.
        GC.KeepAlive(c);
        return ms;
    }

    /// <summary>A plain Utf8JsonReader pass over the bytes (every token read, none converted): the floor of any reading.</summary>
    static double TimeReaderPass(byte[] chart)
    {
        long t0 = Stopwatch.GetTimestamp();
        var r = new Utf8JsonReader(chart);
        int tokens = 0;
        while (r.Read()) tokens++;
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Passing the count boxes it, which is why this stands after the time is taken.
        GC.KeepAlive(tokens);
        return ms;
    }

    static double TimeDocument(byte[] chart)
    {
        long t0 = Stopwatch.GetTimestamp();
        // The document is disposed before the elapsed time is read, so returning its buffers is
        // part of the figure.
        using (var d = JsonDocument.Parse(chart)) GC.KeepAlive(d.RootElement.ValueKind);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// A short-key chart of <paramref name="groups"/> note groups in the generated charts' layout: segments of
    /// 50 rows alternating between the sides, eighth notes at 150 bpm, every 8th row a two-note chord, every
    /// 5th group held, every group with one note and every 10th with an extra note.
    /// </summary>
    public static byte[] MakeChart(int groups)
    {
        var ic = CultureInfo.InvariantCulture;
        // Reserves about 200 characters per group up front to limit regrowth.
        var sb = new StringBuilder(groups * 200);
        sb.Append("{\n  \"songName\": \"Bench a1 Song\", \"a1\": \"Bench\", \"bpm\": 150, \"speed_offset\": 0.5, \"c1\": 0, \"d1\": 0, \"e1\": ")
          .Append(groups.ToString(ic)).Append(",\n  \"g1\": [\n");
        // All three counters run across the whole chart: made counts groups and decides when to
        // stop, row sets the time, and segment sets the side. With zero groups the list stays
        // empty.
        int made = 0, row = 0, segment = 0;
        while (made < groups)
        {
            if (segment > 0) sb.Append(",\n");
            bool player = segment % 2 == 1;
            // The segment start is written as row * 200 while its groups use row * 0.2, so the
            // segment starting at row 50 has 10000 here and 10 in its first group.
            sb.Append("    { \"b1\": ").Append((row * 200).ToString(ic)).Append(", \"end_time\": 0, \"speed\": 1, \"offset_time\": 0, \"segment_name\": \"section ")
              .Append(segment.ToString(ic)).Append("\", \"bpm\": 150, \"o1\": [\n");
            // The row number carries on from the previous segment while r restarts. The last
            // segment stops early once enough groups are made.
            for (int r = 0; r < 50 && made < groups; r++, row++)
            {
                if (r > 0) sb.Append(",\n");
                // At 150 bpm a beat lasts 60 / 150 = 0.4 seconds, so an eighth note is 0.2.
                double t = row * 0.2;
                // Rows 7, 15, 23 and so on get two groups, but only if two are still wanted;
                // otherwise the total would pass the requested count.
                int inRow = row % 8 == 7 && groups - made >= 2 ? 2 : 1;
                sb.Append("      [");
                for (int g = 0; g < inRow; g++, made++)
                {
                    if (g > 0) sb.Append(", ");
                    // The second group of a chord lands two lanes away, so the pair cannot share a
                    // lane: row 7 gives lanes 3 and 1.
                    int lane = (row + g * 2) % 4;
                    // Tested before made is incremented, so the held groups are 0, 5, 10, written
                    // with p1 values 1, 6, 11.
                    string len = made % 5 == 0 ? "0.45" : "0";
                    // Rounding to three decimals removes floating-point residue: row 3 gives
                    // 0.6000000000000001 and is written as 0.6.
                    string time = t.ToString("0.###", ic);
                    sb.Append("{ \"p1\": ").Append((made + 1).ToString(ic)).Append(", \"h1\": ").Append(lane.ToString(ic))
                      .Append(", \"f1\": ").Append(player ? "true" : "false").Append(", \"n1\": ").Append(len)
                      .Append(", \"b1\": ").Append(time).Append(", \"o1\": [{ \"h1\": ").Append(lane.ToString(ic))
                      .Append(", \"vol\": 1, \"b1\": ").Append(time).Append(", \"n1\": ").Append(len).Append(" }]");
                    // Multiples of 10 are also multiples of 5, so each group with the extra note
                    // is a held one as well.
                    if (made % 10 == 0) sb.Append(", \"l1\": [{ \"h1\": ").Append(lane.ToString(ic)).Append(", \"b1\": ").Append(time).Append(", \"offset_time\": 10 }]");
                    sb.Append(" }");
                }
                sb.Append(']');
            }
            sb.Append("\n    ] }");
            segment++;
        }
        sb.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
