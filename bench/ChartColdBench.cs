using System.Diagnostics;
using System.Globalization;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// chart_first_load_vs_warm_ratio: a 10,000-group chart (<see cref="ChartsBench.MakeChart"/>) as a downloaded
/// chart in the data folder (under the name of the audio it plays, the first built-in song's) of a song added to
/// the shipped catalogue; the shipped build started fresh with
/// "--headless --song" on it reports the time its load took to read and check the chart ("note groups read in
/// X ms"): the first load in a fresh process, median of 5 processes. Against it, the same bytes read by the same
/// code warm in this process (median of 31 reads after 5).
/// </summary>
public static class ChartColdBench
{
    const int Groups = 10_000;
    const string Id = "bench-chart";

    public static void Run()
    {
        byte[] chart = ChartsBench.MakeChart(Groups);
        using var game = Shipped.Publish("chart-cold");
        if (game is null) return;
        game.AddToCatalogue("{\"id\":\"" + Id + "\",\"fileId\":\"tutorial\",\"songName\":\"Bench Chart\",\"singer\":\"Bench\",\"week\":1,\"hasVocal\":true,\"isIncludeInBuild\":true}");
        string data = Shipped.TempDir("chart-cold");
        try
        {
            Directory.CreateDirectory(data);
            // The song plays the first built-in song's audio, so its chart goes by that name.
            File.WriteAllBytes(Path.Combine(data, "tutorial" + SongChartData.DataFileSuffix), chart);
            string[] args = { "--headless", "--song", Id, "--difficulty", "normal", "--autoplay", "--data-dir", data };
            string marker = "Chart tutorial: " + Groups + " note groups";
            var first = new List<double>();
            for (int r = 0; r < 6; r++)
            {
                double? ms = null;
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                info.ArgumentList.Add(game.Dll);
                foreach (var a in args) info.ArgumentList.Add(a);
                var seen = new ManualResetEventSlim();
                using var p = Process.Start(info)!;
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is { } line && line.Contains(marker, StringComparison.Ordinal) && line.Contains(" read in ", StringComparison.Ordinal))
                    {
                        string t = line[(line.LastIndexOf(" read in ", StringComparison.Ordinal) + 9)..].Replace(" ms", "");
                        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) ms = v;
                        seen.Set();
                    }
                };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                seen.Wait(TimeSpan.FromSeconds(60));
                try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
                if (ms is null) { Console.Error.WriteLine("chart-cold: the shipped game reported no chart load"); return; }
                // The first process only warms the disk cache.
                if (r > 0) first.Add(ms.Value);
            }
            var warm = new List<double>();
            for (int i = 0; i < 36; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var c = SongChartData.Parse(Id, Id, chart);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (c.groupCount != Groups) { Console.Error.WriteLine("chart-cold: the chart read " + c.groupCount + " groups"); return; }
                if (i >= 5) warm.Add(ms);
            }
            double f = BenchRunner.Percentile(first, 50), w = BenchRunner.Percentile(warm, 50);
            BenchRunner.Print("chart_first_load_ms_10k_groups", f);
            BenchRunner.Print("chart_warm_load_ms_10k_groups", w);
            BenchRunner.Print("chart_first_load_vs_warm_ratio", w > 0 ? f / w : -1);
        }
        finally { Shipped.TryDelete(data); }
    }
}
