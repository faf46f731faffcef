using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// The start with the most backend songs the game keeps cached, against the start with none: a huge
/// catalogue once grew the preferences to 7.4 MB and stalled every later start for about 20 s.
/// </summary>
public static partial class StartupBench
{
    /// <summary>
    /// startup_max_backend_songs_vs_none_ratio: fresh processes of the shipped build, headless, from their
    /// start to the "Opening Home" line, over two data folders that have each seen one start already: one
    /// with <see cref="GSHelper.MaxBackendSongs"/> backend song entries stored (as a sync stores them), one
    /// with none. Each round starts from a fresh copy of its folder (so every start sees the same stored
    /// state) and the two alternate; medians of the rounds after a first one that only warms the disk cache.
    /// Backend requests stay off, as they are by default.
    /// </summary>
    static void BackendSongsFigures(string shipped, string content)
    {
        string none = TempDir("songs-none"), max = TempDir("songs-max");
        var copies = new List<string>();
        try
        {
            Directory.CreateDirectory(none);
            Directory.CreateDirectory(max);
            StoreBackendSongs(max, content, GSHelper.MaxBackendSongs);
            string home = "Opening " + GameController.HomeSceneName + " after the loading screen";
            // One start each first: a first start stores its own defaults, a later one does not.
            TimeToLine(shipped, new[] { "--headless", "--data-dir", none }, home);
            TimeToLine(shipped, new[] { "--headless", "--data-dir", max }, home);
            var noneMs = new List<double>();
            var maxMs = new List<double>();
            for (int r = 0; r < ProcessRounds + 1; r++)
            {
                string a = CopyFolder(none, copies), b = CopyFolder(max, copies);
                double n = TimeToLine(shipped, new[] { "--headless", "--data-dir", a }, home);
                double m = TimeToLine(shipped, new[] { "--headless", "--data-dir", b }, home);
                if (r == 0) continue;
                noneMs.Add(n);
                maxMs.Add(m);
            }
            double nm = BenchRunner.Percentile(noneMs, 50), mm = BenchRunner.Percentile(maxMs, 50);
            BenchRunner.Print("startup_no_backend_songs_ms", nm);
            BenchRunner.Print("startup_max_backend_songs_ms", mm);
            BenchRunner.Print("startup_max_backend_songs_vs_none_ratio", Ratio(mm, nm));
        }
        finally
        {
            TryDelete(none);
            TryDelete(max);
            foreach (var c in copies) TryDelete(c);
        }
    }

    /// <summary>Stores <paramref name="count"/> backend song entries of a usual size in the folder's preferences.</summary>
    static void StoreBackendSongs(string dataDir, string content, int count)
    {
        using var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        world.Step(Frame);   // makes this world the current one
        for (int i = 0; i < count; i++)
        {
            string id = "bench-song-" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
            GameStatic.setSongInfo(id, "{\"song_id\":\"" + id + "\",\"songName\":\"Bench Song " + i + "\",\"singer\":\"Bench Singer " + (i % 97) +
                                       "\",\"week\":1,\"hasVocal\":false,\"audioUrl\":\"http://127.0.0.1:5080/audio/" + id + ".mp3\"}");
        }
        PlayerPrefs.Save();
    }

    static string CopyFolder(string from, List<string> made)
    {
        string to = TempDir("songs-run");
        made.Add(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }
}
