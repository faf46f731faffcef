using System.Diagnostics;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game;

namespace BeatDuel.Bench;

/// <summary>
/// Pictures of the main screens for a reviewer, drawn by the desktop renderer in a real window (a
/// virtual display when there is none) at each window shape: Home, mode select, free play, the
/// character screen, the live event, a song in play with the bottom banner up, and that song paused.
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
        foreach (var (w, h) in Shapes)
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

    static (int Written, int Problems) Shoot(RaylibRenderer renderer, string content, int width, int height, string outDir)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-screens-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        ResetStatics();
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
            foreach (var (scene, name) in new[]
                     {
                         (ModeSelectScene.Name, "modeselect"), (LevelSelectScene.Name, "freeplay"),
                         (CharacterSelectScene.Name, "character"), ("neon-festival", "event"),
                     })
            {
                if (!world.Scenes.IsRegistered(scene)) continue;
                world.Scenes.LoadScene(scene);
                Until(world, renderer, () => world.Scenes.ActiveScene.name == scene, 10);
                Seconds(world, renderer, 1.5);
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
            }
        }
        finally
        {
            world.Dispose();
            ResetStatics();
            Analytics.Flush();
            try { Directory.Delete(dataDir, true); } catch { }
        }
        return (written, problems);
    }

    static void ResetStatics()
    {
        StaticGameConfig.ResetToDefaults();
        LevelController.ins = null;
        GameStatic.ins = null;
        AdsManager.ins = null;
        RemoteConfig.ins = null;
        GameController.THIS = null;
        EventController.ins = null;
        CanvasHelper.ResetShared();
        BannerArea.heightDevideWidth = 0;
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
