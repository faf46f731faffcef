using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Bench;

/// <summary>
/// The gameplay frame in a headless Game scene: a generated dense chart (chords on all four lanes with
/// holds, over 100 boxes in flight) played by autoplay, timed per World.Step and measured for
/// allocations in steady play; then every built-in song at every difficulty played to its end, whose
/// lowest accuracy must be 100; then the same dense scene drawn in a window by the desktop renderer,
/// against two floors in the same window and run: an empty frame, and the frame's own quads drawn
/// again by plain raylib calls (what the rasteriser alone takes for those pixels), the same without the
/// boxes in flight (and the pixels the boxes change against those they fill), and the frame's finished
/// picture as one opaque quad (the least a new picture costs through this rasteriser); then a built-in
/// song on its stage, drawn as the renderer draws it and the plain way. With --screenshot FILE the
/// dense frame is saved to FILE and the stage's two pictures beside it, to compare drawings.
/// </summary>
public static class GameplayBench
{
    const double Frame = 1.0 / 60.0;
    const string DenseId = "bench-dense";

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("gameplay: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        RunDense(content);
        RunBuiltIn(content);
        RunDraw(content);
    }

    /// <summary>The drawing figures alone (the dense frame and the stage in a window).</summary>
    public static void RunDrawOnly()
    {
        if (FindContent() is { } content) RunDraw(content);
        else Console.Error.WriteLine("gameplay-draw: the content folder was not found above " + AppContext.BaseDirectory);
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

    internal static World NewWorld(string content, out string dataDir, bool autoplay = true)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-gameplay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        StaticGameConfig.isTestMode = autoplay;
        GameBootstrap.Register(world);
        // Tracks are read off the main thread; the fake clock must not time that out.
        world.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.loadTimeoutSeconds = 1e6f;
        };
        return world;
    }

    internal static void Close(World world, string dataDir)
    {
        world.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }

    // ---- the dense chart ---------------------------------------------------------------------

    /// <summary>60 s: a four-note chord every 0.05 s, the sides trading every 2 s, every eighth chord held 0.5 s.</summary>
    static string DenseChart(out int notes)
    {
        var sb = new StringBuilder("{\"bpm\": 150, \"num_note\": NUM, \"track_1\": [{\"speed\": 1, \"notes\": [");
        notes = 0;
        int rows = 0;
        for (float t = 1f; t < 58f; t += 0.05f, rows++)
        {
            if (rows > 0) sb.Append(',');
            bool player = ((int)(t / 2f)) % 2 == 0;
            float length = rows % 8 == 0 ? 0.5f : 0f;
            sb.Append('[');
            for (int lane = 0; lane < 4; lane++)
            {
                if (lane > 0) sb.Append(',');
                string ts = t.ToString("0.###", CultureInfo.InvariantCulture);
                sb.Append("{\"num\": 1, \"note_id\": ").Append(lane).Append(", \"playerSection\": ").Append(player ? "true" : "false")
                  .Append(", \"length\": ").Append(length.ToString(CultureInfo.InvariantCulture)).Append(", \"start_time\": ").Append(ts)
                  .Append(", \"notes\": [{\"note_id\": ").Append(lane).Append(", \"start_time\": ").Append(ts).Append("}]}");
                notes++;
            }
            sb.Append(']');
        }
        sb.Append("]}]}");
        return sb.ToString().Replace("NUM", notes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The dense song in a new world, played up to steady play with over 100 boxes in flight.</summary>
    static GameController StartDense(string content, World world)
    {
        string chart = DenseChart(out _);
        world.Resources.Register("Level/" + DenseId, () => new TextAsset(DenseId, chart));
        world.Resources.RegisterTemplate("maps/" + DenseId, root =>
        {
            var data = root.AddComponent<MapData>();
            data.musicInst = new AudioClip(DenseId, 60f, 44100, 2, null);
            data.opPlayer = CharacterTemplates.Create("rival", root.transform);
            data.myPlayer = CharacterTemplates.Create("hero", root.transform);
            if (data.opPlayer != null) data.opPlayer.transform.localPosition = new System.Numerics.Vector3(-3.6f, -3.4f, 0);
            if (data.myPlayer != null) data.myPlayer.transform.localPosition = new System.Numerics.Vector3(3.6f, -3.4f, 0);
            data.tapEffect = Resources.Load<GameObject>(StageTemplates.TouchEffectPath);
        });
        var lc = LevelController.EnsureExists();
        var song = new Song { id = DenseId, fileId = DenseId, songName = "Dense", singer = "Bench", hasVocal = false, week = 0 };
        lc.listSong.Add(song);
        lc.gameDifficultMode = Difficulty.normal;
        if (!lc.StartGame(GameMode.FreePlay, DenseId, false)) throw new InvalidOperationException("the dense song did not start");
        world.Scenes.LoadScene(GameScene.Name);

        GameController? gc = null;
        // Ten seconds of play first, so every kind of box, effect and pool has been made.
        for (int i = 0; i < 2400; i++)
        {
            world.Step(Frame);
            gc = GameController.THIS;
            if (gc != null && gc.musicController != null && gc.GetCurrentTimePlay() > 10f && LiveBoxes(gc) >= 100) break;
        }
        if (gc == null || LiveBoxes(gc) < 100) throw new InvalidOperationException("the dense chart never had 100 boxes in flight");
        // The frame path is hot by now, but the runtime optimises hot code on a background thread
        // a little later: a few short pauses with play in between let that finish, so the figures
        // are those of a game that has been running for a while.
        SettleJit(world);
        return gc;
    }

    static void RunDense(string content)
    {
        var world = NewWorld(content, out string dataDir);
        try
        {
            var gc = StartDense(content, world);
            const int frames = 2400;
            var samples = new List<double>(frames);
            int minLive = int.MaxValue;
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Frame);
                long t1 = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                samples.Add(BenchRunner.Micros(t1 - t0));
                int live = LiveBoxes(gc);
                if (live < minLive) minLive = live;
            }
            if (gc.gameState != GameState.PLAYING) Console.Error.WriteLine("gameplay: the dense song left PLAYING during the measure (" + gc.gameState + ")");
            BenchRunner.Print("gameplay_update_us_p50", BenchRunner.Percentile(samples, 50));
            BenchRunner.Print("gameplay_update_us_p99", BenchRunner.Percentile(samples, 99));
            BenchRunner.Print("gameplay_alloc_bytes_per_frame", allocated / (double)frames);
            BenchRunner.Print("gameplay_live_boxes_min", minLive);
        }
        finally { Close(world, dataDir); }
    }

    // ---- drawing the same scene in a window ----------------------------------------------------

    const int DrawWidth = 1280, DrawHeight = 720;

    /// <summary>
    /// The dense scene drawn in a real window by the desktop renderer, timed from the start of the
    /// frame's drawing to the end of its presentation (no vsync wait), under a virtual display when
    /// there is no display of its own.
    /// </summary>
    static void RunDraw(string content) =>
        WindowedDraw.Run("gameplay", "gameplay_draw_ms_p99", DrawWidth, DrawHeight, content, renderer =>
        {
            DrawDense(content, renderer);
            DrawStage(content, renderer);
        });

    /// <summary>
    /// A built-in song on its stage (a backdrop over the whole screen), each frame drawn twice from the
    /// same state: as the renderer draws it and with whole sprite rectangles and the backdrop blended
    /// over a clear, the pictures saved beside the --screenshot file to show they match.
    /// </summary>
    static void DrawStage(string content, BeatDuel.Desktop.RaylibRenderer renderer)
    {
        var world = NewWorld(content, out string dataDir);
        try
        {
            world.ScreenWidth = DrawWidth;
            world.ScreenHeight = DrawHeight;
            string? id = null;
            foreach (var s in SongCatalog.LoadMain().listSong)
                if (s.isIncludeInBuild && s.id is not null) { id = s.id; break; }
            var lc = LevelController.EnsureExists();
            lc.gameDifficultMode = Difficulty.normal;
            if (id is null || !lc.StartGame(GameMode.FreePlay, id, false)) { Console.Error.WriteLine("gameplay: no built-in song to draw on its stage"); return; }
            world.Scenes.LoadScene(GameScene.Name);
            for (int i = 0; i < 2400; i++)
            {
                world.Step(Frame);
                var gc = GameController.THIS;
                if (gc != null && gc.musicController != null && gc.GetCurrentTimePlay() > 4f) break;
                if (gc?.musicController?.musicPlayer is { isLoadCompleted: false, loadError: null }) Thread.Sleep(1);
            }
            for (int i = 0; i < 60; i++) { world.Step(Frame); WindowedDraw.Frame(renderer, world); }
            if (BenchRunner.ScreenshotPath is { } shot)
            {
                world.Step(Frame);
                StageFrame(renderer, world, true, shot + ".stage.png");
                StageFrame(renderer, world, false, shot + ".stage-plain.png");
            }
            const int frames = 300;
            var fast = new List<double>(frames);
            var plain = new List<double>(frames);
            // The sprites of a frame as the renderer draws it (the plain frame after it draws them whole).
            var asDrawn = default(BeatDuel.Desktop.RaylibRenderer.SpriteStats);
            for (int i = 0; i < frames; i++)
            {
                world.Step(Frame);
                fast.Add(StageFrame(renderer, world, true, null));
                asDrawn = renderer.LastSprites;
                plain.Add(StageFrame(renderer, world, false, null));
            }
            BenchRunner.Print("stage_draw_ms_p50", BenchRunner.Percentile(fast, 50));
            BenchRunner.Print("stage_draw_ms_p50_whole_sprites_blended_backdrop", BenchRunner.Percentile(plain, 50));
            BenchRunner.Print("stage_sprite_pixels_per_screen", asDrawn.Pixels / (DrawWidth * (double)DrawHeight));
        }
        finally
        {
            renderer.DrawShownPartsOnly = true;
            renderer.OpaqueBackdropWithoutBlending = true;
            Close(world, dataDir);
        }
    }

    /// <summary>One frame drawn and presented as the renderer draws it (<paramref name="asDrawn"/>) or the plain way; its time in ms.</summary>
    static double StageFrame(BeatDuel.Desktop.RaylibRenderer renderer, World world, bool asDrawn, string? shot)
    {
        renderer.DrawShownPartsOnly = asDrawn;
        renderer.OpaqueBackdropWithoutBlending = asDrawn;
        long t0 = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world);
        if (shot is not null) BeatDuel.Desktop.Screenshot.Save(shot);
        Raylib_cs.Raylib.EndDrawing();
        // The renderer's own way is set back once, after the stage (see DrawStage).
        return BenchRunner.Micros(Stopwatch.GetTimestamp() - t0) / 1000.0;
    }

    static void DrawDense(string content, BeatDuel.Desktop.RaylibRenderer renderer)
    {
        var world = NewWorld(content, out string dataDir);
        try
        {
            world.ScreenWidth = DrawWidth;
            world.ScreenHeight = DrawHeight;
            var gc = StartDense(content, world);
            // Textures and glyphs reach the GPU at their first draw: some drawn frames first.
            for (int i = 0; i < 120; i++) { world.Step(Frame); WindowedDraw.Frame(renderer, world); }
            // The picture of one frame, to compare drawings made by different versions of the renderer.
            if (BenchRunner.ScreenshotPath is { } shot)
            {
                world.Step(Frame);
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(world);
                BeatDuel.Desktop.Screenshot.Save(shot);
                Raylib_cs.Raylib.EndDrawing();
            }
            // The floor: one frame's quads recorded and drawn again by plain raylib calls, none of the
            // engine: what the rasteriser alone takes for those pixels. Once as drawn (the parts of the
            // sprites that show), once with the sprites' whole rectangles, to show what that saves.
            var shownFrame = new BeatDuel.Desktop.DrawRecording();
            var wholeFrame = new BeatDuel.Desktop.DrawRecording();
            var shownStats = RecordFrame(renderer, world, shownFrame, true);
            var wholeStats = RecordFrame(renderer, world, wholeFrame, false);
            // The same frame without the boxes in flight (their sprites hidden for one recording): what
            // the boxes' quads cost the rasteriser, against the frame's other quads.
            var noBoxesFrame = new BeatDuel.Desktop.DrawRecording();
            var boxes = BoxSprites(gc);
            foreach (var sr in boxes) sr.enabled = false;
            var noBoxesStats = RecordFrame(renderer, world, noBoxesFrame, true);
            var withoutBoxes = Capture(renderer, world);
            foreach (var sr in boxes) sr.enabled = true;
            var withBoxes = Capture(renderer, world);
            // The pixels the boxes change: what a drawing that filled no hidden box pixel would still fill for them.
            double boxVisible = DifferentPixels(withBoxes, withoutBoxes) / (DrawWidth * (double)DrawHeight);
            Raylib_cs.Raylib.UnloadImage(withoutBoxes);
            // The least a frame with a new picture can cost through this rasteriser: the frame's finished
            // picture as one opaque quad over the whole window (every pixel filled once, nothing blended).
            var picture = Raylib_cs.Raylib.LoadTextureFromImage(withBoxes);
            Raylib_cs.Raylib.UnloadImage(withBoxes);
            const int frames = 600;
            var samples = new List<double>(frames);
            var whole = new List<double>(frames);
            var empty = new List<double>(frames);
            var floor = new List<double>(frames);
            var emptyColour = new List<double>(frames);
            var floorWhole = new List<double>(frames);
            var floorNoBoxes = new List<double>(frames);
            var onePicture = new List<double>(frames);
            // The drawing split: the walk, sort and batching on this thread, then the presentation (the
            // batch handed to GL, rasterised and swapped).
            var submit = new List<double>(frames);
            var present = new List<double>(frames);
            long drawAllocated = 0;
            var ui = UiSystem.For(world);
            int builds0 = ui.DrawListBuilds;
            for (int i = 0; i < frames; i++)
            {
                long w0 = Stopwatch.GetTimestamp();
                world.Step(Frame);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(world);
                long tSubmit = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.EndDrawing();
                long t1 = Stopwatch.GetTimestamp();
                submit.Add(BenchRunner.Micros(tSubmit - t0) / 1000.0);
                present.Add(BenchRunner.Micros(t1 - tSubmit) / 1000.0);
                drawAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                samples.Add(BenchRunner.Micros(t1 - t0) / 1000.0);
                whole.Add(BenchRunner.Micros(t1 - w0) / 1000.0);
                // The floor, in the same window between two game frames: a cleared frame presented.
                long e0 = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib_cs.Raylib.EndDrawing();
                empty.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - e0) / 1000.0);
                // The same empty frame with the colour-only clear the renderer uses (raylib's own wipes the depth buffer too).
                long c0 = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                BeatDuel.Desktop.RaylibRenderer.ClearColour(Raylib_cs.Color.Black);
                Raylib_cs.Raylib.EndDrawing();
                emptyColour.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - c0) / 1000.0);
                floor.Add(Replay(shownFrame));
                floorWhole.Add(Replay(wholeFrame));
                floorNoBoxes.Add(Replay(noBoxesFrame));
                onePicture.Add(OneQuad(picture));
            }
            Raylib_cs.Raylib.UnloadTexture(picture);
            if (gc.gameState != GameState.PLAYING) Console.Error.WriteLine("gameplay: the dense song left PLAYING while drawn (" + gc.gameState + ")");
            BenchRunner.Print("gameplay_draw_ms_p50", BenchRunner.Percentile(samples, 50));
            BenchRunner.Print("gameplay_draw_ms_p99", BenchRunner.Percentile(samples, 99));
            BenchRunner.Print("gameplay_draw_alloc_bytes_per_frame", drawAllocated / (double)frames);
            double wm = BenchRunner.Percentile(whole, 50), em = BenchRunner.Percentile(empty, 50);
            BenchRunner.Print("gameplay_frame_ms_p50", wm);
            BenchRunner.Print("empty_frame_ms_p50", em);
            BenchRunner.Print("frame_vs_empty_frame_ratio", em > 0 ? wm / em : 0);
            BenchRunner.Print("gameplay_draw_submit_ms_p50", BenchRunner.Percentile(submit, 50));
            BenchRunner.Print("gameplay_draw_present_ms_p50", BenchRunner.Percentile(present, 50));
            double ecm = BenchRunner.Percentile(emptyColour, 50);
            BenchRunner.Print("empty_colour_clear_frame_ms_p50", ecm);
            BenchRunner.Print("frame_vs_empty_colour_clear_frame_ratio", ecm > 0 ? wm / ecm : 0);
            double fm = BenchRunner.Percentile(floor, 50);
            BenchRunner.Print("floor_frame_ms_p50", fm);
            BenchRunner.Print("floor_vs_empty_frame_ratio", em > 0 ? fm / em : 0);
            BenchRunner.Print("floor_whole_sprites_frame_ms_p50", BenchRunner.Percentile(floorWhole, 50));
            BenchRunner.Print("frame_vs_floor_frame_ratio", fm > 0 ? wm / fm : 0);
            // What limits the frame: the floor without the boxes' quads, and the picture as one quad.
            double nm = BenchRunner.Percentile(floorNoBoxes, 50), pm = BenchRunner.Percentile(onePicture, 50);
            BenchRunner.Print("floor_without_boxes_frame_ms_p50", nm);
            BenchRunner.Print("floor_without_boxes_vs_empty_frame_ratio", em > 0 ? nm / em : 0);
            BenchRunner.Print("boxes_share_of_floor_above_empty", fm > em ? (fm - nm) / (fm - em) : 0);
            BenchRunner.Print("picture_as_one_quad_frame_ms_p50", pm);
            BenchRunner.Print("picture_as_one_quad_vs_empty_frame_ratio", em > 0 ? pm / em : 0);
            BenchRunner.Print("gameplay_box_pixels_per_screen", (shownStats.Pixels - noBoxesStats.Pixels) / (DrawWidth * (double)DrawHeight));
            BenchRunner.Print("gameplay_box_visible_pixels_per_screen", boxVisible);
            double screen = DrawWidth * (double)DrawHeight;
            BenchRunner.Print("gameplay_sprites_drawn", shownStats.Drawn);
            BenchRunner.Print("gameplay_sprites_left_out", shownStats.Skipped);
            BenchRunner.Print("gameplay_sprite_pixels_per_screen", shownStats.Pixels / screen);
            BenchRunner.Print("gameplay_sprite_pixels_per_screen_whole_sprites", wholeStats.Pixels / screen);
            // Frames whose UI changed (a score, a popup, a moving bar): the others reuse the last draw list.
            BenchRunner.Print("gameplay_ui_list_builds_per_100_frames", (ui.DrawListBuilds - builds0) * 100.0 / frames);
        }
        finally { Close(world, dataDir); }
    }

    /// <summary>Draws one frame into <paramref name="into"/> as well as on the screen; the sprites' figures of that frame.</summary>
    static BeatDuel.Desktop.RaylibRenderer.SpriteStats RecordFrame(BeatDuel.Desktop.RaylibRenderer renderer, World world,
        BeatDuel.Desktop.DrawRecording into, bool shownPartsOnly)
    {
        renderer.DrawShownPartsOnly = shownPartsOnly;
        renderer.Recording = into;
        try { WindowedDraw.Frame(renderer, world); }
        finally
        {
            renderer.Recording = null;
            renderer.DrawShownPartsOnly = true;
        }
        return renderer.LastSprites;
    }

    /// <summary>The sprites of every box in flight (their hold bodies included).</summary>
    static List<SpriteRenderer> BoxSprites(GameController gc)
    {
        var list = new List<SpriteRenderer>();
        void Add(List<GameObject> used)
        {
            foreach (var go in used)
                foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>())
                    if (sr.enabled) list.Add(sr);
        }
        Add(gc.boxSquarePool.usedObjects);
        Add(gc.boxSquareLongPool.usedObjects);
        foreach (var p in gc.specialBoxPoolHash.Values) Add(p.usedObjects);
        return list;
    }

    /// <summary>The world's frame drawn and read back before it is presented (the caller unloads the image).</summary>
    static Raylib_cs.Image Capture(BeatDuel.Desktop.RaylibRenderer renderer, World world)
    {
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.EndDrawing();
        return img;
    }

    /// <summary>How many pixels differ between two pictures of the window (8-bit RGBA, the same size).</summary>
    static unsafe long DifferentPixels(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8 || b.Format != a.Format) return -1;
        var pa = new ReadOnlySpan<uint>(a.Data, a.Width * a.Height);
        var pb = new ReadOnlySpan<uint>(b.Data, b.Width * b.Height);
        long n = 0;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i] != pb[i]) n++;
        return n;
    }

    /// <summary>A texture over the whole window as one quad without blending, presented: its time in ms.</summary>
    static double OneQuad(Raylib_cs.Texture2D picture)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawTexture(picture, 0, 0, Raylib_cs.Color.White);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndDrawing();
        return BenchRunner.Micros(Stopwatch.GetTimestamp() - t0) / 1000.0;
    }

    /// <summary>A recorded frame drawn again and presented: its time in ms.</summary>
    static double Replay(BeatDuel.Desktop.DrawRecording frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        frame.Replay();
        Raylib_cs.Raylib.EndDrawing();
        return BenchRunner.Micros(Stopwatch.GetTimestamp() - t0) / 1000.0;
    }

    static void SettleJit(World world)
    {
        for (int round = 0; round < 5; round++)
        {
            Thread.Sleep(200);
            for (int i = 0; i < 30; i++) world.Step(Frame);
        }
    }

    static int LiveBoxes(GameController gc)
    {
        int n = gc.boxSquarePool.usedObjects.Count + gc.boxSquareLongPool.usedObjects.Count;
        foreach (var p in gc.specialBoxPoolHash.Values) n += p.usedObjects.Count;
        return n;
    }

    // ---- every built-in song ------------------------------------------------------------------

    /// <summary>
    /// Every built-in song at every difficulty, played to its end by autoplay. A run counts with its
    /// accuracy only when it reached the end of the song (not a lost play), reported the asked difficulty
    /// and judged every player note of its chart, at least one; any other run counts 0, so an empty or
    /// broken run can never pass for a perfect one.
    /// </summary>
    static void RunBuiltIn(string content)
    {
        float min = float.MaxValue;
        var ids = new List<string>();
        {
            var probe = NewWorld(content, out string dir);
            try
            {
                foreach (var s in SongCatalog.LoadMain().listSong)
                    if (s.isIncludeInBuild && s.id is not null) ids.Add(s.id);
            }
            finally { Close(probe, dir); }
        }
        if (ids.Count == 0) Console.Error.WriteLine("gameplay: the catalogue has no built-in song");
        foreach (var id in ids)
            foreach (var d in new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard })
            {
                float a = PlayToEnd(content, id, d, out string? why);
                if (why is not null) Console.Error.WriteLine("gameplay: " + id + " " + d + ": " + why);
                else if (a < 100f) Console.Error.WriteLine("gameplay: " + id + " " + d + " autoplay accuracy " + a.ToString(CultureInfo.InvariantCulture));
                if (a < min) min = a;
            }
        BenchRunner.Print("autoplay_accuracy_min", ids.Count == 0 ? 0 : min);
    }

    /// <summary>Plays a song headless with autoplay: its accuracy, or 0 with the reason when the run does not count.</summary>
    static float PlayToEnd(string content, string id, Difficulty difficulty, out string? why)
    {
        var world = NewWorld(content, out string dataDir);
        string? result = null;
        GameController? gc = null;
        int playerNotes = -1;
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("result: ", StringComparison.Ordinal)) result ??= e.Message; };
        Debug.AddSink(sink);
        try
        {
            var lc = LevelController.EnsureExists();
            lc.gameDifficultMode = difficulty;
            if (!lc.StartGame(GameMode.FreePlay, id, false))
            {
                why = "the song did not start";
                return 0f;
            }
            GameController.THIS = null;
            world.Scenes.LoadScene(GameScene.Name);
            var wall = Stopwatch.StartNew();
            while (result is null && wall.Elapsed.TotalSeconds < 120)
            {
                var now = GameController.THIS;
                if (now != null) gc = now;
                if (gc != null && playerNotes < 0 && gc.musicController?.levelData is { } chart) playerNotes = chart.CountGroups(true);
                var player = now?.musicController?.musicPlayer;
                if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
                world.Step(Frame);
            }
        }
        finally
        {
            Debug.RemoveSink(sink);
            Close(world, dataDir);
        }
        return Judge(result, gc, difficulty, playerNotes, out why);
    }

    static float Judge(string? result, GameController? gc, Difficulty difficulty, int playerNotes, out string? why)
    {
        why = null;
        if (result is null || gc is null) why = "no result line within 120 s";
        else if (gc.gameState != GameState.PRE_GAME_OVER) why = "the play did not reach the end of the song (state " + gc.gameState + "): " + result;
        else if (Field(result, "difficulty") != difficulty.ToString()) why = "the result names another difficulty: " + result;
        else
        {
            int judged = Count(result, "perfect") + Count(result, "good") + Count(result, "cool") + Count(result, "bad");
            int miss = Count(result, "miss");
            if (judged <= 0) why = "no player note was judged: " + result;
            else if (playerNotes >= 0 && judged + miss != playerNotes)
                why = (judged + miss).ToString(CultureInfo.InvariantCulture) + " of the chart's " + playerNotes.ToString(CultureInfo.InvariantCulture) +
                      " player notes were judged or missed: " + result;
            else if (float.TryParse(Field(result, "accuracy"), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
            else why = "the result line has no accuracy: " + result;
        }
        return 0f;
    }

    /// <summary>The value of "name=value" in a result line; empty when absent.</summary>
    static string Field(string line, string name)
    {
        string key = " " + name + "=";
        int at = line.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + key.Length;
        int end = line.IndexOf(' ', start);
        return line.Substring(start, (end < 0 ? line.Length : end) - start);
    }

    static int Count(string line, string name) =>
        int.TryParse(Field(line, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
