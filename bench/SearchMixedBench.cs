/*
 * Times keystrokes in the free-play song list's real search box over a large generated catalogue.
 * Run opens a headless world five times, one after another: Open builds the world around a
 * LevelController that already holds the catalogue and steps it until the list has songs, and
 * Close tears it down. Each opening types queries until SearchKeysReady turns true; the fifth then
 * carries on with the timed rounds on the finished index. Samples from before the index are pooled
 * over the openings and printed at the end. The worlds share static slots that Open clears, so two
 * must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// The free-play search over 100,000 songs of mixed names (<see cref="MixedCatalogue"/>, read as the catalogue file is), typed letter by
/// letter, one keystroke a frame, each timed from the search box's change to the list refilled (the
/// search and the list's reload):
/// search_ms_p99_100k_mixed is the p99 over 10 rounds of every query once the index is made;
/// search_ms_max_before_index_100k the slowest keystroke typed from the first frame of a fresh opening of the
/// screen until its index is ready (5 openings, each typing the queries in turn).
/// </summary>
public static class SearchMixedBench
{
    /// <summary>
    /// The printed figure names spell out 100k themselves, so a change here needs those names
    /// changed too.
    /// </summary>
    const int Songs = 100_000;

    public static void Run()
    {
        string dir = Shipped.TempDir("search-mixed");
        try
        {
            var before = new List<double>();
            int typedBefore = 0;
            string slowest = "";
            for (int open = 0; open < 5; open++)
            {
                var world = Open(dir);
                try
                {
                    var list = EngineObject.FindObjectOfType<ListSongController>()!;
                    var field = list.searchInputField!;
                    // Each opening starts on a different query, wrapping round at the end of the
                    // list, so different text meets the early, index-less frames.
                    int q = open;
                    string query = MixedCatalogue.Queries[q % MixedCatalogue.Queries.Length];
                    int n = 1;
                    while (!list.SearchKeysReady)
                    {
                        // Past the last letter (n = 4 for a three-letter query) the box is emptied
                        // and the next query starts at one letter. The emptying is not timed.
                        if (n > query.Length) { field.text = ""; world.Step(1 / 60.0); query = MixedCatalogue.Queries[++q % MixedCatalogue.Queries.Length]; n = 1; }
                        var sw = Stopwatch.StartNew();
                        // Only work done inside this assignment is measured; whatever the list
                        // leaves for the next world.Step falls outside the figure.
                        field.text = query[..n];
                        double ms = sw.Elapsed.TotalMilliseconds;
                        before.Add(ms);
                        // ms is already in the list, so >= holds for a new maximum or a tie, and
                        // the later of two equals is named. The keystroke number counts from 0
                        // across the openings.
                        if (ms >= before.Max()) slowest = "'" + query[..n] + "' at keystroke " + typedBefore;
                        typedBefore++;
                        n++;
                        world.Step(1 / 60.0);
                    }
                    // The last opening is reused here because its index has just become ready.
                    if (open == 4)
                    {
                        var times = new List<double>();
                        var bySpace = new List<double>();
                        var byKey = new Dictionary<string, List<double>>();
                        for (int round = 0; round < 10; round++)
                            foreach (var text in MixedCatalogue.Queries)
                            {
                                for (int k = 1; k <= text.Length; k++)
                                {
                                    var sw = Stopwatch.StartNew();
                                    field.text = text[..k];
                                    times.Add(sw.Elapsed.TotalMilliseconds);
                                    // text[k - 1] is the letter just typed: for "ab c", k = 3
                                    // gives the key "ab " and counts here.
                                    if (text[k - 1] == ' ') bySpace.Add(sw.Elapsed.TotalMilliseconds);
                                    // Keyed by the typed prefix, so queries that begin alike pool
                                    // their samples: two sharing a first letter give it 20 over
                                    // the ten rounds.
                                    if (!byKey.TryGetValue(text[..k], out var l)) byKey[text[..k]] = l = new List<double>();
                                    l.Add(sw.Elapsed.TotalMilliseconds);
                                    world.Step(1 / 60.0);
                                }
                                // Emptied untimed, so the next query's first letter is typed into
                                // an empty box.
                                field.text = "";
                                world.Step(1 / 60.0);
                            }
                        Console.Error.WriteLine("search-mixed: " + times.Count + " keystrokes with the index; median " +
                                                BenchRunner.Percentile(times, 50).ToString("0.000", CultureInfo.InvariantCulture) + " ms");
                        if (Environment.GetEnvironmentVariable("MENUS_DEBUG") is not null)
                            Console.Error.WriteLine("search-mixed: slowest keys (median ms): " + string.Join("; ", byKey.Select(kv => (kv.Key, BenchRunner.Percentile(kv.Value, 50)))
                                .OrderByDescending(x => x.Item2).Take(15).Select(x => "'" + x.Key + "' " + x.Item2.ToString("0.00", CultureInfo.InvariantCulture))));
                        BenchRunner.Print("search_ms_p99_100k_mixed", BenchRunner.Percentile(times, 99));
                        // A key ending in a space (a word typed whole, the next to come).
                        BenchRunner.Print("search_ms_p99_100k_keys_ending_in_space", BenchRunner.Percentile(bySpace, 99));
                    }
                }
                finally { Close(world, dir); }
            }
            if (Environment.GetEnvironmentVariable("MENUS_DEBUG") is not null)
                Console.Error.WriteLine("search-mixed: before the index (ms): " + string.Join(" ", before.Select(b => b.ToString("0.0", CultureInfo.InvariantCulture))));
            Console.Error.WriteLine("search-mixed: " + typedBefore + " keystrokes before the index was ready; the slowest " + slowest);
            // Max throws on an empty list, which happens if the index was ready at the first check
            // of each opening.
            BenchRunner.Print("search_ms_max_before_index_100k", before.Count == 0 ? 0 : before.Max());
            BenchRunner.Print("search_keystrokes_before_index_100k", typedBefore);
        }
        finally { Shipped.TryDelete(dir); }
    }

    static World Open(string dir)
    {
        // Close deletes this folder after each opening, so it is made again here.
        Directory.CreateDirectory(dir);
        var world = new World(new WorldOptions { DataDir = dir, ContentDir = "", Clock = new FakeClock(), Headless = true });
        world.ScreenWidth = 1280;
        world.ScreenHeight = 720;
        LevelController.ins = null;
        AdsManager.ins = null;
        GameBootstrap.Register(world);
        // Read as the game reads its catalogue file.
        var data = SongCatalog.Parse(MixedCatalogue.Json(File.ReadAllText(Path.Combine(FindContent(), "data", "songs.json")), Songs), out string? error)
                   ?? throw new InvalidOperationException("search-mixed: the catalogue did not read: " + error);
        var go = new GameObject("LevelController");
        // Kept inactive until songData is set, so the component first becomes active with its
        // catalogue in place.
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = data;
        go.SetActive(true);
        // Without this the scene load below would destroy the controller and its songs.
        EngineObject.DontDestroyOnLoad(go);
        world.Step(1 / 60.0);
        world.Scenes.LoadScene(LevelSelectScene.Name);
        // Waits at most 600 frames, 10 seconds of game time, and returns the world either way.
        for (int i = 0; i < 600; i++)
        {
            world.Step(1 / 60.0);
            if (EngineObject.FindObjectOfType<ListSongController>() is { } l && l.listSongs.Count > 0) break;
        }
        return world;
    }

    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            // The manifest marks the right folder; another one named "content" on the way up is
            // passed over.
            if (File.Exists(Path.Combine(c, "content-manifest.json"))) return c;
        }
        throw new InvalidOperationException("search-mixed: no content folder above " + AppContext.BaseDirectory);
    }

    static void Close(World world, string dir)
    {
        world.Dispose();
        Analytics.Flush();
        // Deleted last, after the world and the analytics flush are done.
        Shipped.TryDelete(dir);
    }
}
