using BeatDuel.Game.Gameplay;

namespace BeatDuel.Bench;

/// <summary>
/// What a player meets when the game starts: fresh processes of the shipped build (published ahead-of-time
/// compiled), each over a data folder an earlier process of the same build set up (its first-run writes
/// done), with catalogues of invented songs added to the built-in ones.
/// </summary>
public static class ColdBench
{
    const int Rounds = 5;
    static readonly string[] Headless = { "--headless" };

    /// <summary>
    /// songlist_open_ms_100k_cold: in a fresh process with a 100,000-song catalogue started straight into the
    /// free-play screen, the time from its "Loading scene LevelSelect" line to its "Song list shown" line, as the
    /// bench reads them off the process's output (median of 5 processes; the slowest is printed beside it).
    /// </summary>
    public static void SongList()
    {
        using var game = Shipped.Publish("songlist-cold");
        if (game is null) return;
        foreach (int n in new[] { 1000, 100_000 })
        {
            game.WriteCatalogue(n);
            string data = Shipped.TempDir("songlist-data");
            try
            {
                string[] args = { "--headless", "--scene", "LevelSelect", "--frames", "30", "--data-dir", data };
                // The first run writes every song's unlock state: that process only sets the folder up.
                Shipped.LinesAt(game.Dll, args, new[] { "Stopped after" });
                var open = new List<double>();
                for (int r = 0; r < Rounds; r++)
                {
                    var at = Shipped.LinesAt(game.Dll, args, new[] { "Loading scene LevelSelect", "Song list shown" });
                    if (at[0] < 0 || at[1] < 0) { Console.Error.WriteLine("songlist-cold: the list was not shown (" + n + " songs)"); return; }
                    open.Add(at[1] - at[0]);
                }
                string label = n / 1000 + "k";
                BenchRunner.Print("songlist_open_ms_" + label + "_cold", BenchRunner.Percentile(open, 50));
                BenchRunner.Print("songlist_open_ms_" + label + "_cold_max", open.Max());
            }
            finally { Shipped.TryDelete(data); }
        }
    }

    /// <summary>
    /// startup_100k_vs_8_songs_ratio: a fresh headless process from its start to its "Opening Home after the
    /// loading screen" line with 1k, 10k and 100k catalogue songs against the shipped catalogue alone (8 songs when
    /// the figure was named; the count is printed) (median of 5 rounds,
    /// the sizes taking turns in each round so all see the same machine; the first round only warms the disk cache).
    /// </summary>
    public static void Catalogue()
    {
        using var game = Shipped.Publish("startup-catalogue");
        if (game is null) return;
        // 0: the shipped catalogue as it is.
        int[] sizes = { 0, 1000, 10_000, 100_000 };
        var data = sizes.Select(_ => Shipped.TempDir("startup-catalogue")).ToArray();
        var ms = sizes.Select(_ => new List<double>()).ToArray();
        string marker = "Opening " + GameController.HomeSceneName + " after the loading screen";
        try
        {
            for (int r = 0; r < Rounds + 1; r++)
                for (int s = 0; s < sizes.Length; s++)
                {
                    game.WriteCatalogue(sizes[s]);
                    var args = new[] { "--headless", "--frames", "100000", "--data-dir", data[s] };
                    // The first round sets each data folder up (the first run's writes) and warms the disk cache.
                    if (r == 0) { Shipped.LinesAt(game.Dll, new[] { "--headless", "--frames", "120", "--data-dir", data[s] }, new[] { "Stopped after" }); continue; }
                    double t = Shipped.LinesAt(game.Dll, args, new[] { marker })[0];
                    if (t < 0) { Console.Error.WriteLine("startup-catalogue: no home with " + sizes[s] + " songs"); return; }
                    ms[s].Add(t);
                }
            var med = ms.Select(m => BenchRunner.Percentile(m, 50)).ToArray();
            Console.Error.WriteLine("startup-catalogue: the shipped catalogue holds " + game.ShippedSongs + " songs");
            for (int s = 0; s < sizes.Length; s++)
                BenchRunner.Print("startup_ms_" + (sizes[s] == 0 ? "shipped_songs" : sizes[s] / 1000 + "k_songs"), med[s]);
            BenchRunner.Print("startup_10k_vs_8_songs_ratio", med[2] / med[0]);
            BenchRunner.Print("startup_100k_vs_8_songs_ratio", med[3] / med[0]);
        }
        finally { foreach (var d in data) Shipped.TryDelete(d); }
    }
}
