/*
 * Measures two chooser screens in one headless world that is stepped by hand. Run finds the
 * content folder, starts the game's services, loads the character scene and passes the world to
 * Previews, then to StageList. The order matters: StageList replaces the song list held by
 * LevelController and adds its own objects to the world, so the tap and memory figures have to be
 * taken before it.
 */
using System.Diagnostics;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// The character screen: frames and time from a cell tap to its preview, the managed memory kept
/// after 100 previews in a row, and the stage list build over 200 songs (frames, worst frame).
/// </summary>
public static class ChoosersBench
{
    /// <summary>
    /// Simulated seconds given to each World.Step; the printed times come from Stopwatch instead.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    public static void Run()
    {
        string? content = null;
        // Climbs from the program's folder to the root and stops at the first "content" folder
        // that holds the manifest; a folder of that name without it is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && content is null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "content-manifest.json"))) content = c;
        }
        if (content is null)
        {
            Console.Error.WriteLine("choosers: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-choosers-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var world = new World(new WorldOptions { DataDir = dir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        try
        {
            GameBootstrap.Register(world);
            GameBootstrap.StartServices(world);
            world.Scenes.LoadScene(CharacterSelectScene.Name);
            // Half a simulated second passes before the first tap, which keeps the scene's start
            // out of the tap figures.
            for (int i = 0; i < 30; i++) world.Step(Frame);
            Previews(world);
            StageList(world);
        }
        finally
        {
            world.Dispose();
            Analytics.Flush();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static void Previews(World world)
    {
        var panel = EngineObject.FindObjectOfType<CharacterSelect>()!;
        var cells = new List<CharacterSelectCell>();
        for (int i = 0; i < panel.tParentIcon!.childCount; i++) cells.Add(panel.tParentIcon.GetChild(i).gameObject.GetComponent<CharacterSelectCell>()!);
        var times = new List<double>();
        int worstFrames = 0;
        long memStart = 0;
        for (int n = 0; n < 110; n++)
        {
            // The memory baseline is taken before tap 10, so taps 10 to 109 are the 100 previews
            // of the growth figure. The ten earlier taps still count in the times and the worst
            // frame count.
            if (n == 10)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                memStart = GC.GetTotalMemory(true);
            }
            var cell = cells[n % cells.Count];
            long t0 = Stopwatch.GetTimestamp();
            panel.OnCellClick(cell);
            int frames = 0;
            while (panel.selectedCell != cell || panel.tCharacterShow!.childCount == 0)
            {
                world.Step(Frame);
                // Gives up once frames reaches 61, so a printed maximum of 61 means that a preview
                // did not appear in time.
                if (++frames > 60) break;
            }
            // This extra frame is part of the tap's time but not of its frame count.
            world.Step(Frame);
            times.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - t0));
            worstFrames = Math.Max(worstFrames, frames);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long memEnd = GC.GetTotalMemory(true);
        BenchRunner.Print("chooser_tap_to_preview_frames_max", worstFrames);
        BenchRunner.Print("chooser_tap_to_preview_us_p50", BenchRunner.Percentile(times, 50));
        BenchRunner.Print("chooser_memory_growth_kb_after_100_previews", (memEnd - memStart) / 1024.0);
    }

    static void StageList(World world)
    {
        var lc = LevelController.ins!;
        var songs = new List<Song>();
        for (int i = 0; i < 200; i++) songs.Add(new Song { id = "bench-" + i, singer = "Singer " + i, songName = "Song " + i });
        lc.listSong = songs;
        var panelGo = new GameObject("BenchMapPanel");
        var panel = panelGo.AddComponent<CharacterSelect>();
        panel.selectId = "BENCH-";
        var row = new GameObject("Row", typeof(RectTransform));
        row.transform.SetParent(panelGo.transform, false);
        panel.tParentIcon = row.transform;
        var template = new GameObject("Cell", typeof(RectTransform));
        template.AddComponent<CharacterSelectCell>();
        template.AddComponent<Text>();
        template.SetActive(false);
        // The loader gets its panel and template before the next Step, so both are in place when
        // the measured frames run.
        var loader = row.AddComponent<MapSelectListLoad>();
        loader.BGSelect = panel;
        loader.cellTemplate = template;
        int frames = 0;
        double worst = 0;
        // Waits for 201 children, one more than the 200 songs. The cap ends a stalled build, so a
        // printed count of 2000 can mean an unfinished list.
        while (row.transform.childCount < 201 && frames < 2000)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Frame);
            worst = Math.Max(worst, BenchRunner.Micros(Stopwatch.GetTimestamp() - t0));
            frames++;
        }
        BenchRunner.Print("stage_list_200_songs_frames", frames);
        BenchRunner.Print("stage_list_worst_frame_us", worst);
    }
}
