using System.Diagnostics;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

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
        string? content = FindContent();
        if (content is null) { Console.Error.WriteLine("soak-mixed: the content folder was not found"); return; }
        string dataDir = Shipped.TempDir("soak-mixed");
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        world.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.loadTimeoutSeconds = 1e6f;
        };
        try
        {
            StaticGameConfig.isTestMode = true;
            GameBootstrap.Register(world);
            GameBootstrap.StartServices(world);
            world.Scenes.LoadScene(LoadingScene.Name);
            StepUntil(world, () => world.Scenes.ActiveScene.name == GameController.HomeSceneName, 60);
            var ids = new List<string>();
            foreach (var s in LevelController.EnsureExists().listSong)
                if (s.isIncludeInBuild && s.id is not null) ids.Add(s.id);
            var pairs = new List<(string id, Difficulty d)>();
            foreach (var id in ids)
                foreach (var d in new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard }) pairs.Add((id, d));
            var order = new List<(string, Difficulty)>();
            var rng = new Random(26);
            while (order.Count < Songs) order.AddRange(pairs.OrderBy(_ => rng.Next()));
            order.RemoveRange(Songs, order.Count - Songs);

            long maxAlloc = 0;
            foreach (var id in ids) PlaySong(world, id, Difficulty.normal, ref maxAlloc, measure: false);
            long before = Heap();
            var perSong = new List<long>();
            var firstGain = new List<double>();
            var repeatGain = new List<double>();
            var seen = new HashSet<(string, Difficulty)>();
            long last = before;
            foreach (var (id, d) in order)
            {
                PlaySong(world, id, d, ref maxAlloc, measure: true);
                long h = Heap();
                perSong.Add(h);
                (seen.Add((id, d)) && d != Difficulty.normal ? firstGain : repeatGain).Add((h - last) / 1024.0);
                last = h;
            }
            Console.Error.WriteLine("soak-mixed: heap at home " + (before / 1024) + " KB before, after each song (KB): " + string.Join(" ", perSong.Select(b => b / 1024)));
            BenchRunner.Print("heap_growth_kb_per_song_mixed60", Slope(perSong) / 1024.0);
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

    static double Slope(List<long> ys)
    {
        double n = ys.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < ys.Count; i++) { sx += i; sy += ys[i]; sxx += (double)i * i; sxy += (double)i * ys[i]; }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }

    static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    static void PlaySong(World world, string id, Difficulty difficulty, ref long maxAlloc, bool measure)
    {
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = difficulty;
        if (!lc.StartGame(GameMode.FreePlay, id, false)) throw new InvalidOperationException("soak-mixed: " + id + " did not start");
        GameController.THIS = null;
        world.Scenes.LoadScene(GameScene.Name);
        var wall = Stopwatch.StartNew();
        GameController? gc = null;
        object? loader = null;
        while (wall.Elapsed.TotalSeconds < 120)
        {
            gc = GameController.THIS;
            if (gc != null && gc.isResultShown) break;
            var player = gc?.musicController?.musicPlayer;
            if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
            bool steady = measure && gc != null && gc.gameState == GameState.PLAYING && gc.GetCurrentTimePlay() > 3f;
            if (steady && loader is null) loader = EngineObject.FindObjectOfType<AllModLoader>() ?? (object)"none";
            bool switching = loader is AllModLoader l && (l.isSwitching || !l.isLoadMapDone);
            long a0 = GC.GetTotalAllocatedBytes(true);
            world.Step(Frame);
            long a = GC.GetTotalAllocatedBytes(true) - a0;
            switching |= loader is AllModLoader l2 && (l2.isSwitching || !l2.isLoadMapDone);
            if (steady && !switching && gc!.gameState == GameState.PLAYING && a > maxAlloc)
            {
                maxAlloc = a;
                Console.Error.WriteLine("soak-mixed: " + a + " bytes in a frame of " + id + " (" + difficulty + ") at " + gc.GetCurrentTimePlay().ToString("0.00", CultureInfo.InvariantCulture) + " s");
            }
        }
        if (gc == null || !gc.isResultShown) throw new InvalidOperationException("soak-mixed: " + id + " showed no report within 120 s");
        for (int i = 0; i < 300; i++) world.Step(Frame);
        ((GameUI)gc.gameUI!).OnResultHomeClick();
        string home = SongNavigation.HomeTarget(LevelController.ins);
        StepUntil(world, () => world.Scenes.ActiveScene.name == home, 30);
        for (int i = 0; i < 60; i++) world.Step(Frame);
    }

    static void StepUntil(World world, Func<bool> done, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < seconds) { world.Step(Frame); Thread.Sleep(0); }
        if (!done()) throw new InvalidOperationException("soak-mixed: not reached within " + seconds + " s (scene " + world.Scenes.ActiveScene.name + ")");
    }

    static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "content-manifest.json"))) return c;
        }
        return null;
    }
}
