using System.Diagnostics;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// The free-play screen over 1,000 songs on a fake clock: building the all-songs list (median of 50
/// builds), one search per keystroke (p99 over typed queries, narrowing and full), a frame while the
/// list is scrolled by the wheel from end to end and back (p99: scroll_frame_ms_p99 in a window,
/// the scene's update plus its drawing and presentation, under a virtual display when there is no
/// display; scroll_update_ms_p99 the update alone, headless), and the time from the click on a
/// song's play button to the "Game" scene active. The 1 s wait the song row prescribes passes on the fake clock,
/// so it costs only its idle frames; no ad manager runs, so no interstitial is asked for.
/// </summary>
public static class MenusBench
{
    const int Songs = 1000;

    public static void Run()
    {
        string? content = FindContent();
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-menus-" + Environment.ProcessId);
        var world = OpenFreePlay(dir, content);
        try
        {
            var list = EngineObject.FindObjectOfType<ListSongController>()!;
            BenchRunner.Print("songlist_build_ms", BuildMs(list));
            BenchRunner.Print("songlist_search_ms_p99", SearchP99(world, list));
            BenchRunner.Print("scroll_update_ms_p99", ScrollP99(world, list, null));
            if (content is null) Console.Error.WriteLine("menus: scene_switch_ms skipped: no content folder");
            else BenchRunner.Print("scene_switch_ms", SceneSwitchMs(world));
        }
        finally { Close(world, dir); }

        foreach (int n in new[] { 1000, 10_000, 100_000 })
        {
            double firstOpenMs = 0;
            if (n == 100_000)
            {
                // A first run over a new data folder also writes every song's unlock state once: reported
                // on its own; the figure is an opening as every later one is.
                var first = OpenFreePlay(dir + "-" + n, content, n, out firstOpenMs);
                Close(first, dir + "-" + n, keepData: true);
            }
            var big = OpenFreePlay(dir + "-" + n, content, n, out double openMs);
            try
            {
                var list = EngineObject.FindObjectOfType<ListSongController>()!;
                string label = n >= 1000 ? n / 1000 + "k" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (n == 100_000)
                {
                    BenchRunner.Print("songlist_open_ms_100k_first_run", firstOpenMs);
                    BenchRunner.Print("songlist_open_ms_100k", openMs);
                }
                // The names are folded on a worker after the list opens; the frames go on meanwhile.
                var wait = Stopwatch.StartNew();
                while (!list.SearchKeysReady && wait.Elapsed.TotalSeconds < 60) { big.Step(1 / 60.0); Thread.Sleep(1); }
                Console.Error.WriteLine("menus: " + n + " songs: the search keys were ready " + wait.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the list opened");
                Console.Error.WriteLine("menus: " + n + " songs: the search index holds " + list.SearchIndexBytes + " bytes");
                BenchRunner.Print("search_ms_p99_" + label, SearchP99(big, list));
            }
            finally { Close(big, dir + "-" + n); }
        }

        if (content is null) Console.Error.WriteLine("menus: scroll_frame_ms_p99 skipped: no content folder to draw with");
        else WindowedDraw.Run("menus", "scroll_frame_ms_p99", Width, Height, content, renderer => ScrollDrawn(renderer, content, dir + "-drawn"));
    }

    const int Width = 1280, Height = 720;

    /// <summary>A world over a fresh data folder with the 1,000-song catalogue and "LevelSelect" open.</summary>
    static World OpenFreePlay(string dir, string? content) => OpenFreePlay(dir, content, Songs, out _);

    /// <summary>The same over <paramref name="songs"/> songs; <paramref name="openMs"/> is the time from the scene load to its list shown.</summary>
    static World OpenFreePlay(string dir, string? content, int songs, out double openMs)
    {
        Directory.CreateDirectory(dir);
        var world = new World(new WorldOptions { DataDir = dir, ContentDir = content ?? "", Clock = new FakeClock(), Headless = true });
        world.ScreenWidth = Width;
        world.ScreenHeight = Height;
        LevelController.ins = null;
        AdsManager.ins = null;
        GameBootstrap.Register(world);
        MakeCatalogue(songs);
        world.Step(1 / 60.0);
        int[] gcs = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var sw = Stopwatch.StartNew();
        world.Scenes.LoadScene(LevelSelectScene.Name);
        for (int i = 0; i < 600; i++)
        {
            world.Step(1 / 60.0);
            if (EngineObject.FindObjectOfType<ListSongController>() is { } l && l.listSongs.Count > 0 && l.scroller!.ShownCells.Count > 0) break;
        }
        openMs = sw.Elapsed.TotalMilliseconds;
        if (Environment.GetEnvironmentVariable("MENUS_DEBUG") is not null)
            Console.Error.WriteLine("menus: " + songs + " songs opened in " + openMs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms with collections of generation 0/1/2: " +
                                    (GC.CollectionCount(0) - gcs[0]) + "/" + (GC.CollectionCount(1) - gcs[1]) + "/" + (GC.CollectionCount(2) - gcs[2]));
        for (int i = 0; i < 2; i++) world.Step(1 / 60.0);
        return world;
    }

    static void Close(World world, string dir, bool keepData = false)
    {
        world.Dispose();
        Analytics.Flush();
        if (!keepData) try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>The scroll from end to end and back in a window: each frame's update and drawing with its presentation.</summary>
    static void ScrollDrawn(BeatDuel.Desktop.RaylibRenderer renderer, string content, string dir)
    {
        var world = OpenFreePlay(dir, content);
        try
        {
            var list = EngineObject.FindObjectOfType<ListSongController>()!;
            // Textures and glyphs reach the GPU at their first draw: some drawn frames first.
            for (int i = 0; i < 120; i++) { world.Step(1 / 60.0); WindowedDraw.Frame(renderer, world); }
            BenchRunner.Print("scroll_frame_ms_p99", ScrollP99(world, list, () => WindowedDraw.Frame(renderer, world)));
        }
        finally { Close(world, dir); }
    }

    // The built-in songs first (so "tutorial" can be played), then invented ones up to 1,000.
    static void MakeCatalogue(int songs)
    {
        var data = SongCatalog.LoadMain();
        var singers = new[] { "Đức Anh", "Ngọc Lan", "Mỹ Tâm", "Sơn Tùng", "Hà Anh Tuấn" };
        for (int i = data.listSong.Count; i < songs; i++)
            data.listSong.Add(new Song("song-" + i, "tutorial", "Bài Hát Thứ " + i + " Đường Xa", singers[i % singers.Length], false, false, true, true) { week = 8 + i / 10 });
        var go = new GameObject("LevelController");
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = data;
        go.SetActive(true);
        EngineObject.DontDestroyOnLoad(go);
    }

    static double BuildMs(ListSongController list)
    {
        var times = new List<double>();
        for (int i = 0; i < 55; i++)
        {
            var sw = Stopwatch.StartNew();
            list.loadListSong(ListSongController.ALL_SONGS, true);
            sw.Stop();
            if (i >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchRunner.Percentile(times, 50);
    }

    static double SearchP99(World world, ListSongController list)
    {
        var field = list.searchInputField!;
        var queries = new[] { "bai hat thu 99", "Đường xa", "duc anh", "MỸ TÂM", "son tung 12", "zzz", "hà anh" };
        var times = new List<double>();
        var slow = new List<(double, string, int)>();
        for (int round = 0; round < 10; round++)
            foreach (var q in queries)
            {
                for (int n = 1; n <= q.Length; n++)
                {
                    int gc = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
                    var sw = Stopwatch.StartNew();
                    field.text = q[..n];
                    sw.Stop();
                    gc = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - gc;
                    times.Add(sw.Elapsed.TotalMilliseconds);
                    slow.Add((sw.Elapsed.TotalMilliseconds, q[..n] + (gc != 0 ? " gc" + gc : ""), round));
                    // Typing gives one change a frame.
                    world.Step(1 / 60.0);
                }
                field.text = "";
                world.Step(1 / 60.0);
            }
        if (Environment.GetEnvironmentVariable("MENUS_DEBUG") is not null)
            Console.Error.WriteLine("menus: slowest keystrokes: " + string.Join("; ", slow.OrderByDescending(x => x.Item1).Take(8).Select(x => x.Item2 + " (round " + x.Item3 + ") " + x.Item1.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        if (Environment.GetEnvironmentVariable("MENUS_DEBUG") is not null)
            Console.Error.WriteLine("menus: median by key: " + string.Join("; ", slow.GroupBy(x => x.Item2).Select(g => (g.Key, BenchRunner.Percentile(g.Select(x => x.Item1).ToList(), 50))).OrderByDescending(x => x.Item2).Select(x => x.Key + " " + x.Item2.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        return BenchRunner.Percentile(times, 99);
    }

    /// <summary>The p99 frame while the wheel scrolls the list to its end and back: the update, and the drawing when <paramref name="draw"/> is given.</summary>
    static double ScrollP99(World world, ListSongController list, Action? draw)
    {
        list.loadListSong(ListSongController.ALL_SONGS, false);
        var view = (RectTransform)list.scroller!.transform;
        var r = view.WorldRect;
        world.Input.SetMousePosition(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        var times = new List<double>();
        for (int pass = 0; pass < 2; pass++)
        {
            float dir = pass == 0 ? -1f : 1f;
            for (int frame = 0; frame < 3000; frame++)
            {
                world.Input.AddScroll(new Vector2(0, dir * 3f));
                var sw = Stopwatch.StartNew();
                world.Step(1 / 60.0);
                draw?.Invoke();
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (pass == 0 && list.scroller.EndDataIndex == list.listSongs.Count - 1) break;
                if (pass == 1 && list.scroller.StartDataIndex == 0) break;
            }
        }
        Console.Error.WriteLine("menus: scrolled " + times.Count + " frames" + (draw is null ? " headless" : " drawn") + "; rows made " + list.scroller.CreatedCellCount +
                                "; median frame " + BenchRunner.Percentile(times, 50).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return BenchRunner.Percentile(times, 99);
    }

    static double SceneSwitchMs(World world)
    {
        var list = EngineObject.FindObjectOfType<ListSongController>()!;
        list.loadListSong(ListSongController.ALL_SONGS, false);
        list.scroller!.JumpToDataIndex(0);
        world.Step(1 / 60.0);
        SongUI? row = null;
        foreach (var c in list.scroller.ShownCells)
            if (c is SongUI ui && ui.songID == "tutorial") row = ui;
        var play = ((RectTransform)row!.playButton!.transform).WorldRect;
        world.Input.SetMousePosition(new Vector2(play.x + play.width / 2, play.y + play.height / 2));
        var sw = Stopwatch.StartNew();
        world.Input.SetMouseButton(0, true);
        world.Step(1 / 60.0);
        world.Input.SetMouseButton(0, false);
        int frames = 0;
        while (world.Scenes.ActiveScene.name != "Game" && frames++ < 1000) world.Step(1 / 60.0);
        sw.Stop();
        if (world.Scenes.ActiveScene.name != "Game") Console.Error.WriteLine("menus: the Game scene did not come up");
        Console.Error.WriteLine("menus: scene switch took " + frames + " frames of 1/60 s");
        return sw.Elapsed.TotalMilliseconds;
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
