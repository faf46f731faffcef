using System.Diagnostics;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Bench;

/// <summary>
/// Pictures of the main screens for a reviewer, drawn by the desktop renderer in a real window (a
/// virtual display when there is none) at each window shape: Home and its panels, every other registered
/// scene (the few it leaves out are listed with why), a song in play with the bottom banner up, that song
/// paused, its result, the tutorial and the harbour week's moments.
/// The PNGs go to the folder named by BEATDUEL_SCREENS_DIR (default: "screens" in the temporary
/// folder). With the real font's metrics the layout check runs on each picture's screen too:
/// "screens_layout_problems" counts what it found (each one is printed on the error stream).
/// </summary>
public static class ScreensBench
{
    const double Frame = 1.0 / 60.0;

    static readonly (int W, int H)[] Shapes = { (1280, 720), (720, 1280), (800, 600), (1920, 1080), (1000, 400) };

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("screens: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        string outDir = Environment.GetEnvironmentVariable("BEATDUEL_SCREENS_DIR") is { Length: > 0 } d
            ? d : Path.Combine(Path.GetTempPath(), "screens");
        Directory.CreateDirectory(outDir);
        int written = 0, problems = 0;
        var sw = Stopwatch.StartNew();
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ShapesVariable)))
        {
            // One process per window shape: a window library that falls over on its second window in a
            // process (it has, on this machine) then costs one shape's pictures, not the run.
            foreach (var (w, h) in Shapes)
            {
                var (n, p) = RunShape(w, h, outDir);
                written += n;
                problems += p;
            }
            Console.Error.WriteLine("screens: pictures in " + outDir);
            BenchRunner.Print("screens_written", written);
            BenchRunner.Print("screens_layout_problems", problems);
            BenchRunner.Print("screens_native_crashes", crashes);
            BenchRunner.Print("screens_total_s", sw.Elapsed.TotalSeconds);
            return;
        }
        foreach (var (w, h) in ShapesToDraw())
            WindowedDraw.Run("screens", "screens_written", w, h, content, renderer =>
            {
                var (n, p) = Shoot(renderer, content, w, h, outDir);
                written += n;
                problems += p;
            });
        Console.Error.WriteLine("screens: pictures in " + outDir);
        BenchRunner.Print("screens_written", written);
        BenchRunner.Print("screens_layout_problems", problems);
        BenchRunner.Print("screens_total_s", sw.Elapsed.TotalSeconds);
    }

    const string ShapesVariable = "BEATDUEL_SCREENS_SHAPES";
    static int crashes;

    /// <summary>Draws one shape in a child process of this bench; its figures, or one problem when it fails.</summary>
    static (int Written, int Problems) RunShape(int w, int h, string outDir)
    {
        // The virtual display is this process's, so a child that dies leaves none behind.
        Process? xvfb = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            xvfb = VirtualDisplay.Start(w, h, out string? why);
            if (xvfb is null)
            {
                Console.Error.WriteLine("screens: " + w + "x" + h + " skipped: no DISPLAY to draw on, and " + why);
                return (0, 0);
            }
        }
        try
        {
            var result = RunChild(w, h, outDir, out bool crashed);
            if (!crashed) return result;
            // A native crash of the window library (seen now and then at start-up on this shared machine):
            // said above, and the shape is drawn once more so the pictures are complete.
            Console.Error.WriteLine("screens: drawing " + w + "x" + h + " again after that crash");
            crashes++;
            return RunChild(w, h, outDir, out _);
        }
        finally
        {
            if (xvfb is not null)
            {
                VirtualDisplay.Stop(xvfb);
                VirtualDisplay.SetDisplay(null);
            }
        }
    }

    static (int Written, int Problems) RunChild(int w, int h, string outDir, out bool crashed)
    {
        crashed = false;
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string self = typeof(ScreensBench).Assembly.Location;
        // Run through the host ("dotnet BeatDuel.Bench.dll") or as the bench's own launcher.
        if (Path.GetFileName(Environment.ProcessPath ?? "dotnet").StartsWith("dotnet", StringComparison.Ordinal)) info.ArgumentList.Add(self);
        info.ArgumentList.Add("screens");
        info.Environment[ShapesVariable] = w + "x" + h;
        info.Environment["BEATDUEL_SCREENS_DIR"] = outDir;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); }
        foreach (var line in err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (!line.StartsWith("screens: pictures in", StringComparison.Ordinal)) Console.Error.WriteLine(line);
        int written = 0, problems = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("screens_written: ", StringComparison.Ordinal)) int.TryParse(line["screens_written: ".Length..], out written);
            if (line.StartsWith("screens_layout_problems: ", StringComparison.Ordinal)) int.TryParse(line["screens_layout_problems: ".Length..], out problems);
        }
        crashed = p.HasExited && p.ExitCode >= 128;
        if (crashed) Console.Error.WriteLine("screens: the " + w + "x" + h + " run crashed (exit " + p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        else if (!p.HasExited || p.ExitCode != 0)
        {
            Console.Error.WriteLine("screens: the " + w + "x" + h + " run failed (exit " + (p.HasExited ? p.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "timeout") + ")");
            problems++;
        }
        return (written, problems);
    }

    // BEATDUEL_SCREENS_SHAPES="720x1280,1280x720" draws only those window shapes, in this process.
    static IEnumerable<(int W, int H)> ShapesToDraw()
    {
        string? only = Environment.GetEnvironmentVariable(ShapesVariable);
        if (string.IsNullOrWhiteSpace(only)) return Shapes;
        var list = new List<(int, int)>();
        foreach (var part in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var wh = part.Split('x');
            if (wh.Length == 2 && int.TryParse(wh[0], out int w) && int.TryParse(wh[1], out int h) && w > 0 && h > 0) list.Add((w, h));
            else Console.Error.WriteLine("screens: '" + part + "' is not a window shape like 1280x720; skipped");
        }
        return list;
    }

    static (int Written, int Problems) Shoot(RaylibRenderer renderer, string content, int width, int height, string outDir)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-screens-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        int written = 0, problems = 0;
        try
        {
            GameBootstrap.Register(world);
            GameBootstrap.StartServices(world);
            // A returning player: the banner stays from the second song, and the character button shows.
            PlayCountPrefs.SetPlayGameCount(3);
            PlayCountPrefs.SetPlaySongCount(Math.Max(StaticGameConfig.songsBeforeGameBanner, 1) + 1);
            StaticGameConfig.isShowCharacterSelect = 1;
            world.Scenes.LoadScene(LoadingScene.Name);
            Until(world, renderer, () => world.Scenes.ActiveScene.name == HomeScene.Name, 20);
            Seconds(world, renderer, 1.5);
            string tag = width + "x" + height;
            void Take(string name)
            {
                if (Save(world, renderer, Path.Combine(outDir, name + "-" + tag + ".png"))) written++;
                foreach (var problem in LayoutCheck.Problems(world))
                {
                    problems++;
                    Console.Error.WriteLine("screens: " + name + " " + tag + ": " + problem);
                }
            }
            Take("home");
            // The settings panel with its connection line.
            if (EngineObject.FindObjectOfType<HomeController>() is { } homeController)
            {
                homeController.OnClickSettings();
                // With the note a delay change shows, so its place is checked too.
                foreach (var note in EngineObject.FindObjectsOfType<HideOnDisable>(true)) note.gameObject.SetActive(true);
                Seconds(world, renderer, 0.6);
                Take("settings");
                homeController.OnCloseSettings();
                Seconds(world, renderer, 0.2);
                homeController.OnClickPacks();
                Seconds(world, renderer, 0.6);
                Take("packs");
                homeController.OnClosePacks();
                Seconds(world, renderer, 0.2);
            }
            // The rate prompt as a player back from a song meets it.
            if (Resources.Load<GameObject>(RatePopupTemplate.Path) is { } rateTemplate)
            {
                var rate = EngineObject.Instantiate(rateTemplate).GetComponentInChildren<RatePopup>(true);
                Seconds(world, renderer, 0.1);
                if (rate != null)
                {
                    rate.ShowLikeQuestion();
                    rate.showPopup();
                    Seconds(world, renderer, 0.5);
                    Take("home-rate");
                    rate.NotRate();
                    Seconds(world, renderer, 0.2);
                }
            }
            foreach (var scene in ScenesToPicture(world))
            {
                string name = PictureNames.TryGetValue(scene, out var known) ? known : scene.ToLowerInvariant();
                if (scene == CharacterSelectScene.Name && world.Scenes.ActiveScene.name == ModeSelectScene.Name)
                {
                    // As a player opens it: the mode select's button, through its scene change and overlay.
                    Click(world, renderer, "CharacterButton");
                }
                else world.Scenes.LoadScene(scene);
                Until(world, renderer, () => world.Scenes.ActiveScene.name == scene, 10);
                // The widget demo's greeting toast floats over it for a moment: pictured once it has gone.
                Seconds(world, renderer, scene == SceneNames.Widgets ? 4 : 1.5);
                Take(name);
            }

            StaticGameConfig.isTestMode = true;
            var lc = LevelController.EnsureExists();
            if (lc.StartGame(GameMode.FreePlay, "morning-beat", false))
            {
                world.Scenes.LoadScene(GameScene.Name);
                Until(world, renderer, () => GameController.THIS is { gameState: GameState.PLAYING }, 30);
                Seconds(world, renderer, 6);
                AdsManager.ins?.showBannerView();
                Seconds(world, renderer, 0.5);
                Take("game");
                world.Input.SetKey(KeyCode.Escape, true);
                world.Step(Frame);
                world.Input.SetKey(KeyCode.Escape, false);
                Seconds(world, renderer, 0.5);
                Take("game-paused");
                world.Input.SetKey(KeyCode.Escape, true);
                world.Step(Frame);
                world.Input.SetKey(KeyCode.Escape, false);
                // The song plays out (not drawn, to keep the run short) to its result panel, fully written.
                StepOnly(world, () => EngineObject.FindObjectOfType<GameResultPanel>() is { isResultShown: true }, 60 * 90);
                Seconds(world, renderer, 0.5);
                Take("result");
            }

            // The count-down of a song start: the lanes stand where they will play.
            Leave(world, renderer);
            if (lc.StartGame(GameMode.FreePlay, "morning-beat", false))
            {
                world.Scenes.LoadScene(GameScene.Name);
                Until(world, renderer, () => GameController.THIS is { gameState: GameState.PREPARING, tTapArea: not null }, 30);
                Seconds(world, renderer, 1.0);
                Take("countdown");
            }

            // The tutorial's first lesson, as a new player meets it (story mode, no autoplay).
            StaticGameConfig.isTestMode = false;
            Leave(world, renderer);
            // Week 0 of the story is the tutorial (the live event's shot left its own weeks in the list).
            lc.QuitEventMode();
            if (lc.StartGame(GameMode.StoryMode, "tutorial", false))
            {
                world.Scenes.LoadScene(GameScene.Name);
                Until(world, renderer, () => GameController.THIS is { gameState: GameState.PLAYING }, 30);
                Take("tutorial-start");
                StepOnly(world, () => EngineObject.FindObjectsOfType<Dialog>().Any(d => d.gameObject.activeInHierarchy), 60 * 30);
                Seconds(world, renderer, 2.5);
                Take("tutorial-dialogue");
                // Its talk read with Return, on to the first long note's lesson.
                for (int i = 0; i < 30 && EngineObject.FindObjectsOfType<Dialog>().Any(d => d.gameObject.activeInHierarchy); i++)
                {
                    world.Input.SetKey(KeyCode.Return, true);
                    world.Step(Frame);
                    world.Input.SetKey(KeyCode.Return, false);
                    world.Step(Frame);
                }
                StepOnly(world, () => EngineObject.FindObjectsOfType<Dialog>().Any(d => d.gameObject.activeInHierarchy), 60 * 30);
                Seconds(world, renderer, 2.5);
                Take("tutorial-long-note");
            }

            // A backend song (the local backend's sample one, stored as a sync stores it) in free play and in play.
            StaticGameConfig.isTestMode = true;
            Leave(world, renderer);
            if (StoreBackendSong(content, dataDir) is { } backendId && lc.StartGame(GameMode.FreePlay, backendId, false))
            {
                world.Scenes.LoadScene(LevelSelectScene.Name);
                Until(world, renderer, () => world.Scenes.ActiveScene.name == LevelSelectScene.Name, 10);
                Seconds(world, renderer, 1.0);
                // Found by its name, as a player looks for it.
                if (EngineObject.FindObjectOfType<ListSongController>() is { searchInputField: { } search })
                {
                    search.text = "Remix";
                    Seconds(world, renderer, 0.5);
                }
                Take("freeplay-backend");
                lc.StartGame(GameMode.FreePlay, backendId, false);
                GameController.THIS = null;
                world.Scenes.LoadScene(GameScene.Name);
                Until(world, renderer, () => GameController.THIS is { gameState: GameState.PLAYING }, 30);
                Seconds(world, renderer, 3);
                Take("game-backend");
            }
            // The harbour festival's stages and their scripted moments, at the reference shape only.
            if (width == 1280 && height == 720)
            {
                // The live event's screen (opened directly, not through its way out) left its song list behind.
                lc.QuitEventMode();
                foreach (var (song, shots) in HarborShots)
                {
                    // Each from the menus: a song holds the scene it leaves for, so a load of another song waits behind it.
                    Leave(world, renderer);
                    if (!lc.StartGame(GameMode.FreePlay, song, false))
                    {
                        Console.Error.WriteLine("screens: the song " + song + " did not start");
                        continue;
                    }
                    GameController.THIS = null;
                    world.Scenes.LoadScene(GameScene.Name);
                    foreach (var (name, at) in shots)
                    {
                        if (at < 0)
                        {
                            // The opening talk, a moment after its box opens.
                            Until(world, renderer, () => world.Scenes.ActiveScene.GetRootGameObjects().Any(r => r.name == "OpeningTalk" && r.activeSelf), 30);
                            Seconds(world, renderer, -at);
                        }
                        else Until(world, renderer, () => GameController.THIS is { gameState: GameState.PLAYING } gc && gc.GetCurrentTimePlay() >= at, 60);
                        Take(name);
                    }
                }
            }
        }
        finally
        {
            world.Dispose();
            Analytics.Flush();
            try { Directory.Delete(dataDir, true); } catch { }
        }
        return (written, problems);
    }

    // Every registered scene gets a picture of its own (a new scene too) in the walk after Home, except these.
    static readonly Dictionary<string, string> NotWalked = new(StringComparer.Ordinal)
    {
        [SceneNames.Loading] = "passed through at the start, on the way to Home",
        [SceneNames.Home] = "pictured first, with its panels and the rate prompt",
        [SceneNames.Game] = "needs a song started first: pictured after the walk in play, paused, at its result and count-down",
        [SceneNames.TestMap] = "it starts its song in the Game scene at once",
    };

    // The pictures a reviewer knows by these names; any other scene's picture is its name in lower case.
    static readonly Dictionary<string, string> PictureNames = new(StringComparer.Ordinal)
    {
        [SceneNames.ModeSelect] = "modeselect",
        [SceneNames.CharacterSelect] = "character",
        [SceneNames.LevelSelect] = "freeplay",
        ["neon-festival"] = "event",
    };

    /// <summary>
    /// The registered scenes the walk pictures: the mode select, then the character screen (opened from it,
    /// as a player does) and free play, then the rest in name order.
    /// </summary>
    static List<string> ScenesToPicture(World world)
    {
        string[] first = { SceneNames.ModeSelect, SceneNames.CharacterSelect, SceneNames.LevelSelect };
        var registered = world.Scenes.RegisteredNames.Where(n => !NotWalked.ContainsKey(n)).ToList();
        var list = first.Where(registered.Contains).ToList();
        list.AddRange(registered.Where(n => !first.Contains(n)).OrderBy(n => n, StringComparer.Ordinal));
        return list;
    }

    /// <summary>Week 3's songs and the song times (seconds; below 0: that long into the opening talk) of their pictures.</summary>
    static readonly (string Song, (string Name, double At)[] Shots)[] HarborShots =
    {
        (HarborTemplates.LanternSongId, new[] { ("week3-lantern-talk", -1.5), ("week3-lantern-boat", 11.0), ("week3-lantern-fireworks", 16.6), ("week3-lantern-banner", 26.0) }),
        (HarborTemplates.MarketSongId, new[] { ("week3-market-word", 14.5), ("week3-market-cheer", 33.6) }),
        (HarborTemplates.FilmSongId, new[] { ("week3-film", 12.0) }),
    };

    /// <summary>
    /// Puts the local backend's sample song into the data folder as a sync leaves it (its entry, charts and
    /// audio) and into the catalogue; its id, or null when the sample data is not beside the content.
    /// </summary>
    static string? StoreBackendSong(string content, string dataDir)
    {
        // The backend's sample data comes with its build (beside this one), else from the source tree.
        string? data = null;
        foreach (var d in new[] { Path.Combine(AppContext.BaseDirectory, "data"), Path.Combine(Path.GetDirectoryName(content)!, "src", "Backend", "data") })
            if (File.Exists(Path.Combine(d, "catalogue.json"))) { data = d; break; }
        if (data is null) return null;
        string catalogue = Path.Combine(data, "catalogue.json");
        var entry = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(catalogue))?["list_songs"]?[0]?.AsObject();
        string? id = entry?["song_id"]?.GetValue<string>();
        if (entry is null || id is null) return null;
        foreach (var chart in Directory.GetFiles(Path.Combine(data, "charts"), id + "*.json"))
            File.Copy(chart, Path.Combine(dataDir, Path.GetFileName(chart)), true);
        Directory.CreateDirectory(Path.Combine(dataDir, "MusicData"));
        File.Copy(Path.Combine(data, "audio", id + ".mp3"), Path.Combine(dataDir, "MusicData", id + ".mp3"), true);
        GameStatic.setSongInfo(id, entry.ToJsonString());
        int added = BeatDuel.Game.Backend.BackendSync.MergeStoredSongs();
        if (LevelController.ins?.GetSong(id) is null)
        {
            Console.Error.WriteLine("screens: the backend song " + id + " did not join the catalogue (" + added + " added)");
            return null;
        }
        return id;
    }

    /// <summary>Leaves a song for Home, so the next one starts as from the menus.</summary>
    static void Leave(World world, RaylibRenderer renderer)
    {
        // Through the song's own way home: the scene it holds ready goes with it.
        if (GameController.THIS is { } gc) gc.GoToHome();
        else world.Scenes.LoadScene(HomeScene.Name);
        Until(world, renderer, () => world.Scenes.ActiveScene.name != GameScene.Name, 20);
        Seconds(world, renderer, 0.2);
        GameController.THIS = null;
    }

    /// <summary>Steps without drawing until the condition holds or the frames run out.</summary>
    static void StepOnly(World world, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) world.Step(Frame);
    }

    static void Click(World world, RaylibRenderer renderer, string name)
    {
        RectTransform? target = null;
        foreach (var root in world.Scenes.ActiveScene.GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<RectTransform>(true))
                if (t.gameObject.name == name) target = t;
        if (target is null)
        {
            Console.Error.WriteLine("screens: no " + name + " to click");
            return;
        }
        world.Input.SetMousePosition(target.WorldRect.center);
        world.Input.SetMouseButton(0, true);
        Seconds(world, renderer, 1 / 60.0);
        world.Input.SetMouseButton(0, false);
        Seconds(world, renderer, 1 / 60.0);
    }

    static bool Save(World world, RaylibRenderer renderer, string path)
    {
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world);
        bool ok = Screenshot.Save(path);
        Raylib_cs.Raylib.EndDrawing();
        return ok;
    }

    static void Seconds(World world, RaylibRenderer renderer, double s)
    {
        for (int i = 0; i < (int)Math.Ceiling(s * 60); i++)
        {
            world.Step(Frame);
            WindowedDraw.Frame(renderer, world);
        }
    }

    /// <summary>Steps (and draws) until the condition holds; work off the main thread gets real time too.</summary>
    static void Until(World world, RaylibRenderer renderer, Func<bool> condition, double realSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds)
            {
                Console.Error.WriteLine("screens: gave up waiting after " + realSeconds + " s in " + world.Scenes.ActiveScene.name);
                return;
            }
            world.Step(Frame);
            WindowedDraw.Frame(renderer, world);
        }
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
