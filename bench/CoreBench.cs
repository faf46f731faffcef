/*
 * Times small writes and full loads of a preference file, then round trips of a 500-entry list
 * through SaveFileStore, all under one temporary folder. The phases build on each other: the loads
 * reopen the file that the write phase filled, and check its key count.
 */
using System.Globalization;
using System.Diagnostics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Bench;

/// <summary>Preference store and save file costs: a set-and-save must never hitch a frame.</summary>
public static class CoreBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-core-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, PreferenceStore.FileName);
            var store = PreferenceStore.Open(file);
            // Fills the store first, so that each timed save works on a store of realistic size
            // rather than on a single key.
            for (int i = 0; i < 2000; i++) store.SetString("high_score_song" + i, "value-" + i);
            store.Save();

            var samples = new List<double>(500);
            for (int i = 0; i < 550; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                store.SetInt("player_coin", i);
                store.Save();
                // The first 50 rounds are warm-up; the other 500 fill the list to the capacity it
                // was given.
                if (i >= 50) samples.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - t0));
            }
            BenchRunner.Print("prefs_set_flush_us_p99", BenchRunner.Percentile(samples, 99));

            var loads = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var s = PreferenceStore.Open(file);
                // 2000 song keys plus player_coin, which the loop above overwrites rather than
                // adds, make 2001. A lossy save therefore stops the bench instead of giving a
                // flattering load time.
                if (s.Count != 2001) throw new InvalidOperationException("store lost keys");
                loads.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - t0) / 1000.0);
            }
            BenchRunner.Print("prefs_load_ms", BenchRunner.Percentile(loads, 50));

            var world = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock(), Headless = true });
            var ids = new List<string>(500);
            for (int i = 0; i < 500; i++) ids.Add("song-" + i.ToString("000", CultureInfo.InvariantCulture));
            var trips = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                SaveFileStore.Shared.Save(ids, "list_all_songs_from_server");
                var back = SaveFileStore.Shared.Load<List<string>>("list_all_songs_from_server");
                // Checked on every trip, so a failed or shortened load cannot pass as a fast one.
                if (back is null || back.Count != 500) throw new InvalidOperationException("save file round trip failed");
                trips.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - t0));
            }
            BenchRunner.Print("savefile_roundtrip_us", BenchRunner.Percentile(trips, 50));
            world.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
