using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using BeatDuel.Engine;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>The real program: a resizable window, raylib audio, a frame per vsync.</summary>
public static class WindowHost
{
    const int Width = 1280, Height = 720;
    const double StatsEverySeconds = 10;

    public static int Run(LaunchOptions opts)
    {
        // raylib's GLFW functions are looked up in its file meanwhile: the driver check and the click hook use them.
        _ = Task.Run(RaylibGlfw.Find);
        if (DisplayProbe.ServerProblem() is string problem) throw Unavailable(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        // Neither the fonts' rasterising nor the game's set-up needs the window: both run while it opens.
        var fonts = RaylibRenderer.PrepareFonts(GameSetup.ContentDir);
        var game = WindowlessSetUp.Begin(opts);
        try
        {
            if (DisplayProbe.DriverProblem() is string driver) throw Unavailable(driver);
            Raylib.InitWindow(Width, Height, "BeatDuel");
            if (!Raylib.IsWindowReady())
                throw new WindowUnavailableException("cannot open a window (the window system did not start). Use --headless to run without one.");
        }
        catch (WindowUnavailableException)
        {
            // Nothing opened: the game that was set up meanwhile ends unseen.
            game.End();
            throw;
        }
        RaylibRenderer? renderer = null;
        int exitCode = 0;
        int frames = 0;
        try
        {
            // Escape is the game's back key, not raylib's quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToMonitor();
            // The fonts go up to the graphics card while the set-up may still run: the text measurer the
            // renderer installs has any layout made before it made again.
            renderer = new RaylibRenderer(fonts);
            // Throws what the set-up threw (the world, when there is one, is still ended below).
            game.Finish();
            var world = game.World!;
            world.RunOnCallingThread();
            int targetFps = Application.targetFrameRate;
            // Paces the frames and leaves out the drawing of those that show the last picture again.
            var idle = new IdleFrames(targetFps) { WholeFramesOnly = opts.WholeFrames };
            if (!opts.WholeFrames) idle.ProbeBackBuffer();
            var feed = new WindowFeed(new RaylibWindowEvents());
            int? shotFrame = opts.ScreenshotFrame;
            var stats = new FrameStats();
            var map = opts.UiMap is null ? null : new UiMap(opts.UiMap);
            var watch = map is null ? null : new SongWatch();
            while (true)
            {
                if (Raylib.WindowShouldClose()) { Debug.Log("Window closed"); break; }
                if (Application.targetFrameRate != targetFps)
                {
                    // The game may ask for another rate; 0 or less means as fast as vsync allows.
                    targetFps = Application.targetFrameRate;
                    idle.SetTarget(targetFps);
                }
                int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
                world.ScreenWidth = rw;
                world.ScreenHeight = rh;
                feed.Feed(world, rw, rh);
                if (Raylib.IsFileDropped()) DeliverDroppedFile();
                float dt = idle.BeginFrame();
                long t0 = Stopwatch.GetTimestamp();
                watch?.BeforeStep();
                world.Step(dt);
                // The backend refills music streams here; the engine leaves that to the host.
                world.Audio.Update();
                watch?.Update();
                // Clicks are sent in the window's own pixels, which a scaled desktop sets apart from the render size.
                map?.Update(world, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
                frames++;

                long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                var change = idle.Decide(renderer, world, force: frames == 1, out var part);
                // The screenshot's frame is drawn as any other (in part, when only a part changed): it shows what a player sees.
                if (change == FrameChange.None && shotFrame == frames) { change = idle.WholeFramesOnly ? FrameChange.Whole : FrameChange.Part; part = default; }
                if (change != FrameChange.None)
                {
                    Raylib.BeginDrawing();
                    bool drawn = change == FrameChange.Part ? DrawPartSafely(renderer, part) : DrawSafely(renderer, world);
                    if (shotFrame == frames)
                    {
                        Debug.Log("Screenshot frame drawn " + (change == FrameChange.Part ? "in part (" + part.W + "x" + part.H + " at " + part.X + "," + part.Y + ")" : "whole"));
                        Screenshot.Save(opts.Screenshot!);
                        if (opts.ScreenshotWhole is string whole)
                        {
                            // The same frame drawn whole, to compare with the one above pixel for pixel.
                            Raylib.BeginDrawing();
                            DrawSafely(renderer, world);
                            Screenshot.Save(whole);
                        }
                    }
                    // The first frame carries the start-up (fonts, the first scene): reported on its own, not as the worst frame.
                    if (frames > 1) stats.Add(dt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
                    idle.EndDrawing();
                    idle.Drawn(renderer, drawn, part: change == FrameChange.Part);
                }
                else
                {
                    if (frames > 1) stats.Add(dt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
                    idle.Skip();
                }
                if (frames == 1)
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "First frame drawn {0:F0} ms after the start ({1:F1} ms for its update and drawing)",
                        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));

                if (stats.Due(StatsEverySeconds))
                {
                    stats.Report();
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Frames so far: {0} drawn in part, {1} not drawn (the same picture)", idle.Parts, idle.Skipped));
                }
                if (world.QuitRequested) { exitCode = world.ExitCode; break; }
                if (opts.Frames is int n && frames >= n) break;
            }
        }
        finally
        {
            Debug.Log("Stopped after " + frames.ToString(CultureInfo.InvariantCulture) + " frames, exit code " +
                      exitCode.ToString(CultureInfo.InvariantCulture));
            // A failure before the set-up was waited for still ends what it made.
            game.End();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    static WindowUnavailableException Unavailable(string problem) =>
        new("cannot open a window: " + problem + ". Use --headless to run without one.");

    /// <summary>
    /// The sound device, the world, the game's registration and its first scene, made on a worker while
    /// the main thread opens the window. Nothing here touches the window or makes a texture: pictures
    /// reach the graphics card when they are first drawn, on the main thread.
    /// </summary>
    sealed class WindowlessSetUp
    {
        readonly Task work;
        public World? World { get; private set; }

        WindowlessSetUp(LaunchOptions opts) => work = Task.Run(() => Run(opts));

        public static WindowlessSetUp Begin(LaunchOptions opts) => new(opts);

        void Run(LaunchOptions opts)
        {
            var audio = RaylibAudioBackend.Create();
            if (audio is RaylibAudioBackend device)
            {
                if (opts.AudioLatencyMs is double ms) device.OutputLatency = ms / 1000;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "Audio: the song clock allows {0:0.#} ms for the sound to reach the output",
                    device.OutputLatency * 1000));
            }
            try { World = GameSetup.CreateWorld(opts, headless: false, new StopwatchClock(), audio); }
            catch
            {
                audio.Dispose();
                throw;
            }
            GameSetup.Start(World, opts);
        }

        /// <summary>Waits for the set-up; throws what it threw.</summary>
        public void Finish() => work.GetAwaiter().GetResult();

        /// <summary>Waits for the set-up (when it still runs) and ends what it made.</summary>
        public void End()
        {
            try { work.Wait(); } catch (AggregateException) { }
            World?.Dispose();
        }
    }

    const int MinWidth = 320, MinHeight = 180;

    /// <summary>On a monitor smaller than the default window, the window shrinks to fit and is centred on it.</summary>
    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h, x, y) = WindowFit.Place(Width, Height, mw, mh);
        Raylib.SetWindowMinSize(Math.Min(MinWidth, w), Math.Min(MinHeight, h));
        if (w == Width && h == Height) return;
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + x, (int)origin.Y + y);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Window {0}x{1} at {4},{5}: the monitor is {2}x{3}", w, h, mw, mh, (int)origin.X + x, (int)origin.Y + y));
    }

    static int drawFailures;

    /// <summary>A drawing fault is logged (the first few times) and the frame goes on.</summary>
    static bool DrawSafely(RaylibRenderer renderer, World world)
    {
        try
        {
            renderer.Draw(world);
            return true;
        }
        catch (Exception ex)
        {
            renderer.AbortFrame();
            if (++drawFailures <= 5) Debug.LogError("Drawing the frame failed: " + ex);
            else if (drawFailures == 6) Debug.LogError("Drawing keeps failing; further failures are not logged");
            return false;
        }
    }

    /// <summary>The changed part of the frame drawn over the picture kept; a fault is logged as a whole frame's is.</summary>
    static bool DrawPartSafely(RaylibRenderer renderer, PixelRect part)
    {
        try
        {
            if (!part.IsEmpty) renderer.DrawPart(part);
            return true;
        }
        catch (Exception ex)
        {
            renderer.AbortFrame();
            Raylib.EndScissorMode();
            if (++drawFailures <= 5) Debug.LogError("Drawing the frame's changed part failed: " + ex);
            return false;
        }
    }

    /// <summary>A file dropped on the window goes to the free-play screen (one song at a time: the first of several).</summary>
    static unsafe void DeliverDroppedFile()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            if (list.Count == 0) return;
            if (list.Count > 1) Debug.Log("Files dropped: " + list.Count.ToString(CultureInfo.InvariantCulture) + "; the first is played");
            string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[0]);
            if (!string.IsNullOrEmpty(path)) Game.Menus.CustomSongLoader.FileDropped(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    /// <summary>Frame-time figures for the log (there is no on-screen counter).</summary>
    sealed class FrameStats
    {
        int count;
        double sumDt, maxDt, sumWork, since;
        long drawAlloc;

        public void Add(float dt, double workMs, long drawAllocBytes)
        {
            count++;
            drawAlloc += drawAllocBytes;
            sumDt += dt;
            since += dt;
            if (dt > maxDt) maxDt = dt;
            sumWork += workMs;
        }

        public bool Due(double seconds) => since >= seconds && count > 0;

        public void Report()
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "Frames: {0:F1} fps, frame {1:F2} ms average, {2:F2} ms worst, update+draw {3:F2} ms average, drawing allocated {4} bytes",
                count / sumDt, sumDt * 1000 / count, maxDt * 1000, sumWork / count, drawAlloc));
            count = 0;
            drawAlloc = 0;
            sumDt = maxDt = sumWork = since = 0;
        }
    }
}

/// <summary>The window system cannot give us a window; the program says so in one line and exits with 1.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
