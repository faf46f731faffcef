using System.Diagnostics;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Bench;

/// <summary>
/// Twenty songs in a row in one headless world, as a player would play them: start-up to the home
/// screen with the ad manager running, then each song played by autoplay to its report and left for
/// home. The built-in songs are each played once first (their stages and charts are loaded then);
/// the managed heap after a full collection is read at home after each of the twenty songs
/// (heap_growth_kb_per_song: the trend of those readings; heap_growth_kb_first_to_last: the last
/// against the one before the twenty). Every frame of steady play (PLAYING, past the first seconds)
/// is measured for the bytes it allocates; frame_alloc_bytes_max_steady is the largest. A stage the
/// song changes to mid-song is built in its frames: those are counted on their own.
/// </summary>
public static class SoakBench
{
    const double Frame = 1.0 / 60.0;
    const int Songs = 20;

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("soak: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-soak-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        var world = NewWorld(dataDir, content);
        try
        {
            var ids = StartToHome(world);
            if (ids.Count == 0) { Console.Error.WriteLine("soak: no built-in song"); return; }

            long maxAlloc = 0;
            string maxAt = "";
            foreach (var id in ids) PlaySong(world, id, ref maxAlloc, ref maxAt, measure: false);
            long before = Heap();
            var perSong = new List<long>();
            for (int i = 0; i < Songs; i++)
            {
                PlaySong(world, ids[i % ids.Count], ref maxAlloc, ref maxAt, measure: true);
                perSong.Add(Heap());
            }
            long after = perSong[^1];
            Console.Error.WriteLine("soak: heap at home " + (before / 1024) + " KB before, after each song (KB): " + string.Join(" ", perSong.Select(b => b / 1024)));
            if (maxAlloc > 0) Console.Error.WriteLine("soak: the largest steady frame allocation was in " + maxAt);
            Console.Error.WriteLine("soak: at home, " + TweenManager.Of(world).ActiveCount + " tweens running");
            // The trend over the twenty readings (a least-squares line), so one collection's leftovers do not decide it.
            BenchRunner.Print("heap_growth_kb_per_song", Slope(perSong) / 1024.0);
            BenchRunner.Print("heap_growth_kb_first_to_last", (after - before) / 1024.0);
            BenchRunner.Print("frame_alloc_bytes_max_steady", maxAlloc);
            BenchRunner.Print("stage_change_frame_alloc_bytes_max", switchAlloc);
        }
        finally
        {
            world.Dispose();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    /// <summary>A headless world on the fake clock; a song's tracks never time out while it loads.</summary>
    internal static World NewWorld(string dataDir, string content)
    {
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        world.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.loadTimeoutSeconds = 1e6f;
        };
        return world;
    }

    /// <summary>Starts the game in the world as a player's start does, up to Home; the built-in song ids.</summary>
    internal static List<string> StartToHome(World world)
    {
        StaticGameConfig.isTestMode = true;
        GameBootstrap.Register(world);
        GameBootstrap.StartServices(world);
        world.Scenes.LoadScene(LoadingScene.Name);
        StepUntil(world, () => world.Scenes.ActiveScene.name == GameController.HomeSceneName, 60);
        var ids = new List<string>();
        foreach (var s in LevelController.EnsureExists().listSong)
            if (s.isIncludeInBuild && s.id is not null) ids.Add(s.id);
        return ids;
    }

    internal static double Slope(List<long> ys)
    {
        double n = ys.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < ys.Count; i++)
        {
            sx += i;
            sy += ys[i];
            sxx += (double)i * i;
            sxy += (double)i * ys[i];
        }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }

    internal static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    static long switchAlloc;

    static void PlaySong(World world, string id, ref long maxAlloc, ref string maxAt, bool measure) =>
        PlaySong(world, "soak", id, Difficulty.normal, () => GC.GetAllocatedBytesForCurrentThread(), ref maxAlloc, ref maxAt, measure);

    /// <summary>
    /// Plays one song by autoplay to its report and leaves it for home. While <paramref name="measure"/>, every
    /// steady frame of play (PLAYING, past the first seconds, no stage change under way) is weighed by
    /// <paramref name="allocated"/> (a running byte count); the largest goes into <paramref name="maxAlloc"/>.
    /// </summary>
    internal static void PlaySong(World world, string bench, string id, Difficulty difficulty, Func<long> allocated,
        ref long maxAlloc, ref string maxAt, bool measure)
    {
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = difficulty;
        if (!lc.StartGame(GameMode.FreePlay, id, false)) throw new InvalidOperationException(bench + ": " + id + " did not start");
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
            long a0 = allocated();
            world.Step(Frame);
            long a = allocated() - a0;
            switching |= loader is AllModLoader l2 && (l2.isSwitching || !l2.isLoadMapDone);
            // A stage the song changes to mid-song is made then (and the last one destroyed): counted on its own.
            if (steady && switching && a > switchAlloc) switchAlloc = a;
            else if (steady && !switching && gc!.gameState == GameState.PLAYING && a > maxAlloc)
            {
                maxAlloc = a;
                maxAt = id + " (" + difficulty + ") at " + gc.GetCurrentTimePlay().ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s (" + a + " bytes)";
            }
        }
        if (gc == null || !gc.isResultShown) throw new InvalidOperationException(bench + ": " + id + " showed no report within 120 s");
        // The report writes its lines one a second; home once they are out.
        for (int i = 0; i < 300; i++) world.Step(Frame);
        ((GameUI)gc.gameUI!).OnResultHomeClick();
        string home = SongNavigation.HomeTarget(LevelController.ins);
        StepUntil(world, () => world.Scenes.ActiveScene.name == home, 30);
        for (int i = 0; i < 60; i++) world.Step(Frame);
    }

    internal static void StepUntil(World world, Func<bool> done, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < seconds)
        {
            world.Step(Frame);
            Thread.Sleep(0);
        }
        if (!done()) throw new InvalidOperationException("soak: not reached within " + seconds + " s (scene " + world.Scenes.ActiveScene.name + ")");
    }

    internal static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "content-manifest.json"))) return c;
        }
        return null;
    }
}
