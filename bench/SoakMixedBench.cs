using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// Sixty songs in a row in one headless world, drawn from every built-in song at every difficulty (each
/// pair in a shuffled turn, so all 3 x songs pairs come up, most twice or more), each played by autoplay to its
/// report and left for home, after one play of every song at normal (its stage and sounds loaded then).
/// heap_growth_kb_per_song_mixed60: the trend (least squares) of the managed heap read at home after each of the
/// sixty (after full collections: the figure is what a song leaves behind); heap_growth_kb_first_pairs_vs_repeats
/// shows whether first plays of a pair keep more than repeats. frame_alloc_bytes_max_steady_all_threads: the most
/// bytes allocated on all threads (GC.GetTotalAllocatedBytes) across one steady frame of play.
/// </summary>
public static class SoakMixedBench
{
    const double Frame = 1.0 / 60.0;
    const int Songs = 60;

    public static void Run()
    {
        string? content = SoakBench.FindContent();
        if (content is null) { Console.Error.WriteLine("soak-mixed: the content folder was not found"); return; }
        string dataDir = Shipped.TempDir("soak-mixed");
        var world = SoakBench.NewWorld(dataDir, content);
        try
        {
            var ids = SoakBench.StartToHome(world);
            var pairs = new List<(string id, Difficulty d)>();
            foreach (var id in ids)
                foreach (var d in new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard }) pairs.Add((id, d));
            var order = new List<(string, Difficulty)>();
            var rng = new Random(26);
            while (order.Count < Songs) order.AddRange(pairs.OrderBy(_ => rng.Next()));
            order.RemoveRange(Songs, order.Count - Songs);

            long maxAlloc = 0;
            string maxAt = "";
            // Every thread's bytes: a worker's share of a frame (a picture read, a video frame) counts too.
            Func<long> allocated = () => GC.GetTotalAllocatedBytes(true);
            foreach (var id in ids) SoakBench.PlaySong(world, "soak-mixed", id, Difficulty.normal, allocated, ref maxAlloc, ref maxAt, measure: false);
            long before = SoakBench.Heap();
            var perSong = new List<long>();
            var firstGain = new List<double>();
            var repeatGain = new List<double>();
            var seen = new HashSet<(string, Difficulty)>();
            long last = before;
            foreach (var (id, d) in order)
            {
                SoakBench.PlaySong(world, "soak-mixed", id, d, allocated, ref maxAlloc, ref maxAt, measure: true);
                long h = SoakBench.Heap();
                perSong.Add(h);
                (seen.Add((id, d)) && d != Difficulty.normal ? firstGain : repeatGain).Add((h - last) / 1024.0);
                last = h;
            }
            Console.Error.WriteLine("soak-mixed: heap at home " + (before / 1024) + " KB before, after each song (KB): " + string.Join(" ", perSong.Select(b => b / 1024)));
            if (maxAlloc > 0) Console.Error.WriteLine("soak-mixed: the largest steady frame allocation was in " + maxAt);
            BenchRunner.Print("heap_growth_kb_per_song_mixed60", SoakBench.Slope(perSong) / 1024.0);
            BenchRunner.Print("heap_growth_kb_first_to_last_mixed60", (perSong[^1] - before) / 1024.0);
            BenchRunner.Print("heap_growth_kb_first_pairs_mean", firstGain.Count == 0 ? 0 : firstGain.Average());
            BenchRunner.Print("heap_growth_kb_repeats_mean", repeatGain.Count == 0 ? 0 : repeatGain.Average());
            BenchRunner.Print("frame_alloc_bytes_max_steady_all_threads", maxAlloc);
        }
        finally
        {
            world.Dispose();
            Shipped.TryDelete(dataDir);
        }
    }
}
