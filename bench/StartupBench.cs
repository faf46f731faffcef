using System.Buffers.Binary;
using System.Diagnostics;
using Debug = BeatDuel.Engine.Debug;
using System.IO.Compression;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// Start-up: from the process start to the "Home" scene active after the loading scene, the longest
/// frame on the way, the load of a 20 MB song pack
/// (made in a temporary folder), and the peak memory after start-up plus one song.
/// </summary>
public static partial class StartupBench
{
    const double Frame = 1.0 / 60.0;

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("startup: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string dataDir = TempDir("data");
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        double maxFrame = 0;
        int frames = 0, maxFrameAt = 0;
        try
        {
            StaticGameConfig.isTestMode = true;
            GameBootstrap.Register(world);
            GameBootstrap.StartServices(world);
            // The figure is the time to the home screen: a loading scene that leads elsewhere is reported.
            string target = GameController.HomeSceneName;
            if (LoadingScene.NextScene(world) != target)
                Console.Error.WriteLine("startup: the loading scene leads to '" + LoadingScene.NextScene(world) + "', not '" + target + "'");
            world.Scenes.LoadScene(LoadingScene.Name);
            var wall = Stopwatch.StartNew();
            while (world.Scenes.ActiveScene.name != target && wall.Elapsed.TotalSeconds < 60)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Frame);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > maxFrame) { maxFrame = ms; maxFrameAt = frames; }
                frames++;
                Thread.Sleep(0);
            }
            if (world.Scenes.ActiveScene.name != target)
                Console.Error.WriteLine("startup: '" + target + "' was not active after 60 s (active: " + world.Scenes.ActiveScene.name + ")");
            BenchRunner.Print("startup_to_home_ms", (DateTime.UtcNow - processStart).TotalMilliseconds);
            BenchRunner.Print("startup_frame_ms_max", maxFrame);
            Console.Error.WriteLine("startup: " + frames + " frames to home; the longest was frame " + maxFrameAt);

            PlayOneSong(world, "tutorial");
            Process.GetCurrentProcess().Refresh();
            BenchRunner.Print("peak_rss_mb", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));
        }
        finally
        {
            world.Dispose();
            TryDelete(dataDir);
        }
        PackLoad(content);
        ProcessFigures(content);
    }

    // ---- whole processes, against plain programs started in the same run ------------------------

    const int ProcessRounds = 5;

    /// <summary>
    /// The game's own process from its start to the home screen (headless), and to its first frame
    /// drawn in a window, each against the plain program that does least of the same: a hello-world
    /// program, an empty Raylib-cs window. The game runs as shipped (published ahead-of-time compiled,
    /// into a temporary folder) and as the plain build. Medians of alternating rounds. The shipped
    /// program's --help run shows how much of the home figure is the runtime's start alone.
    /// </summary>
    static void ProcessFigures(string content)
    {
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && root is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BeatDuel.sln"))) root = d.FullName;
        if (root is null) { Console.Error.WriteLine("startup: process figures skipped: no BeatDuel.sln above " + AppContext.BaseDirectory); return; }
        string config = AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Debug" + Path.DirectorySeparatorChar) ? "Debug" : "Release";
        string hello = Path.Combine(root, "bench", "programs", "Hello", "bin", config, "net10.0", "BeatDuel.Bench.Hello.dll");
        string empty = Path.Combine(root, "bench", "programs", "EmptyWindow", "bin", config, "net10.0", "BeatDuel.Bench.EmptyWindow.dll");
        string plain = Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", "BeatDuel.dll");
        foreach (var f in new[] { hello, empty, plain })
            if (!File.Exists(f)) { Console.Error.WriteLine("startup: process figures skipped: " + f + " is not built"); return; }
        string pub = TempDir("publish");
        string data = TempDir("process-data");
        try
        {
            var build = Shipped.Run("dotnet", new[] { "publish", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", config, "-r", "linux-x64",
                "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", pub, "-v", "q", "-nologo" }, 600);
            string shipped = Path.Combine(pub, "BeatDuel.dll");
            if (!File.Exists(shipped)) { Console.Error.WriteLine("startup: the shipped build could not be published: " + build); shipped = plain; }

            var helloMs = new List<double>();
            var shippedMs = new List<double>();
            var plainMs = new List<double>();
            // The shipped program to its usage text and out: the runtime's start and the program's own
            // assemblies, without the game's set-up (what the home figure has on top of it).
            var helpMs = new List<double>();
            string[] headless = { "--headless", "--data-dir", data };
            for (int r = 0; r < ProcessRounds + 1; r++)
            {
                // The first round only warms the disk cache.
                double h = TimeToLine(hello, Array.Empty<string>(), "hello");
                double g = TimeToLine(shipped, headless, "Opening " + GameController.HomeSceneName + " after the loading screen");
                double q = TimeToLine(plain, headless, "Opening " + GameController.HomeSceneName + " after the loading screen");
                double u = TimeToLine(shipped, new[] { "--help" }, "Usage: BeatDuel");
                if (r == 0) continue;
                helloMs.Add(h);
                shippedMs.Add(g);
                plainMs.Add(q);
                helpMs.Add(u);
            }
            double hm = BenchRunner.Percentile(helloMs, 50);
            BenchRunner.Print("hello_process_ms", hm);
            BenchRunner.Print("startup_process_to_home_ms", BenchRunner.Percentile(shippedMs, 50));
            BenchRunner.Print("startup_vs_hello_ratio", Ratio(BenchRunner.Percentile(shippedMs, 50), hm));
            BenchRunner.Print("startup_vs_hello_ratio_plain_build", Ratio(BenchRunner.Percentile(plainMs, 50), hm));
            BenchRunner.Print("startup_help_process_ms", BenchRunner.Percentile(helpMs, 50));
            BenchRunner.Print("startup_help_vs_hello_ratio", Ratio(BenchRunner.Percentile(helpMs, 50), hm));

            BackendSongsFigures(shipped, content);
            WindowFigures(empty, shipped, data);
        }
        finally
        {
            TryDelete(pub);
            TryDelete(data);
        }
    }

    static void WindowFigures(string empty, string game, string data)
    {
        Process? xvfb = null;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = VirtualDisplay.Start(1280, 720, out string? why);
                if (xvfb is null) { Console.Error.WriteLine("startup: first_frame_vs_empty_window_ratio skipped: no DISPLAY, and " + why); return; }
            }
            var emptyMs = new List<double>();
            var gameMs = new List<double>();
            string[] window = { "--frames", "3", "--data-dir", data };
            for (int r = 0; r < ProcessRounds + 1; r++)
            {
                double e = TimeToLine(empty, Array.Empty<string>(), "First frame drawn");
                double g = TimeToLine(game, window, "First frame drawn");
                if (r == 0) continue;
                emptyMs.Add(e);
                gameMs.Add(g);
            }
            double em = BenchRunner.Percentile(emptyMs, 50), gm = BenchRunner.Percentile(gameMs, 50);
            BenchRunner.Print("empty_window_first_frame_ms", em);
            BenchRunner.Print("first_frame_ms", gm);
            BenchRunner.Print("first_frame_vs_empty_window_ratio", Ratio(gm, em));
            QuitFigures(empty, game, data);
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

    // ---- quitting ------------------------------------------------------------------------------

    const int QuitRounds = 5;
    /// <summary>The exit prompt's Yes in a 1280x720 window: the prompt's box is centred, Yes sits 150 px left of and 70 px below its centre.</summary>
    const int YesX = 640 - 150, YesY = 360 + 70;

    /// <summary>
    /// quit_ms_with_sound: the shipped build in a window with a PulseAudio null sink as its sound device
    /// (the run's own server unless one answers), on Home with its music playing; Escape opens the exit
    /// prompt and a click on its Yes (xdotool) quits. Measured from the game's line "Quit from the exit
    /// prompt" on its standard output to its process's exit, median of the rounds after a warm-up. The
    /// floor: the empty raylib window program from its "First frame drawn" line (it closes its window
    /// right after) to its exit, in the same rounds.
    /// </summary>
    static void QuitFigures(string empty, string game, string data)
    {
        Process? server = null;
        string? runtimeDir = null;
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        try
        {
            if (!SoundBench.PulseAnswers())
            {
                server = SoundBench.StartPulse(out runtimeDir, out string? why);
                if (server is null) { Console.Error.WriteLine("startup: quit_ms_with_sound skipped: " + why); return; }
            }
            if (!Xdotool("version")) { Console.Error.WriteLine("startup: quit_ms_with_sound skipped: xdotool is not installed (apt-get install xdotool)"); return; }
            var gameMs = new List<double>();
            var emptyMs = new List<double>();
            string quitData = TempDir("quit-data");
            for (int r = 0; r < QuitRounds + 1; r++)
            {
                double e = LineToExit(empty, Array.Empty<string>(), "First frame drawn", null);
                double g = LineToExit(game, new[] { "--data-dir", quitData }, "Quit from the exit prompt", QuitThroughThePrompt);
                if (r == 0) continue;
                if (e >= 0) emptyMs.Add(e);
                if (g >= 0) gameMs.Add(g);
            }
            TryDelete(quitData);
            double gm = gameMs.Count > 0 ? BenchRunner.Percentile(gameMs, 50) : -1;
            double em = emptyMs.Count > 0 ? BenchRunner.Percentile(emptyMs, 50) : -1;
            BenchRunner.Print("empty_window_quit_ms", em);
            BenchRunner.Print("quit_ms_with_sound", gm);
            BenchRunner.Print("quit_vs_empty_window_quit_ratio", Ratio(gm, em));
        }
        finally
        {
            if (server is not null) VirtualDisplay.Stop(server);
            if (runtimeDir is not null)
            {
                Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", savedXdg);
                try { Directory.Delete(runtimeDir, true); } catch { }
            }
        }
    }

    /// <summary>On Home with the sound device open: Escape, then a click on the prompt's Yes. False when a step did not show.</summary>
    static bool QuitThroughThePrompt(Func<string, double, bool> waitForLine)
    {
        if (!waitForLine("Audio: raylib device", 60)) { Console.Error.WriteLine("startup: the game found no sound device"); return false; }
        if (!waitForLine("Opening " + GameController.HomeSceneName + " after the loading screen", 60)) return false;
        // Home's own start (its music, the banner) settles first.
        Thread.Sleep(1500);
        Xdotool("key", "Escape");
        if (!waitForLine("Exit prompt opened", 10)) { Console.Error.WriteLine("startup: Escape did not open the exit prompt"); return false; }
        Thread.Sleep(300);
        Xdotool("mousemove", YesX.ToString(System.Globalization.CultureInfo.InvariantCulture), YesY.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
        return true;
    }

    /// <summary>
    /// Milliseconds from the output line holding <paramref name="marker"/> to the process's exit (-1: no such
    /// line, or no exit within 30 s of it). Each line is stamped as it is read, on a thread of its own.
    /// </summary>
    static double LineToExit(string dll, string[] args, string marker, Func<Func<string, double, bool>, bool>? drive)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var lines = new List<string>();
        double markerAt = -1;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                double at = clock.Elapsed.TotalMilliseconds;
                lock (lines)
                {
                    if (markerAt < 0 && line.Contains(marker, StringComparison.Ordinal)) markerAt = at;
                    lines.Add(line);
                    Monitor.PulseAll(lines);
                }
            }
        }) { IsBackground = true };
        reader.Start();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        bool WaitForLine(string text, double seconds)
        {
            var until = clock.Elapsed.TotalSeconds + seconds;
            lock (lines)
            {
                while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    double left = until - clock.Elapsed.TotalSeconds;
                    if (left <= 0 || p.HasExited) return false;
                    Monitor.Wait(lines, TimeSpan.FromSeconds(Math.Min(left, 0.2)));
                }
                return true;
            }
        }
        bool driven = drive is null || drive(WaitForLine);
        bool marked = driven && WaitForLine(marker, 30);
        bool exited = marked && p.WaitForExit(30000);
        double exitAt = clock.Elapsed.TotalMilliseconds;
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        if (!exited) Console.Error.WriteLine("startup: " + Path.GetFileName(dll) + (marked ? " did not end within 30 s of '" : " printed no '") + marker + "'");
        double from;
        lock (lines) from = markerAt;
        return exited && from >= 0 ? exitAt - from : -1;
    }

    static bool Xdotool(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p is null) return false;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static double Ratio(double a, double b) => b > 0 && a > 0 ? a / b : -1;

    /// <summary>Milliseconds from starting "dotnet <paramref name="dll"/>" to its output line holding <paramref name="marker"/> (-1: none within 60 s); the process is ended then.</summary>
    static double TimeToLine(string dll, string[] args, string marker)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var seen = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null && e.Data.Contains(marker, StringComparison.Ordinal)) seen.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = seen.Wait(TimeSpan.FromSeconds(60));
        double ms = sw.Elapsed.TotalMilliseconds;
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        if (!ok) Console.Error.WriteLine("startup: " + Path.GetFileName(dll) + " printed no '" + marker + "' within 60 s");
        return ok ? ms : -1;
    }

    static void PlayOneSong(World world, string id)
    {
        string? result = null;
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("result: ", StringComparison.Ordinal)) result = e.Message; };
        Debug.AddSink(sink);
        world.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.loadTimeoutSeconds = 1e6f;
        };
        try
        {
            var lc = LevelController.EnsureExists();
            if (!lc.StartGame(GameMode.FreePlay, id, false)) return;
            world.Scenes.LoadScene(GameScene.Name);
            var wall = Stopwatch.StartNew();
            while (result is null && wall.Elapsed.TotalSeconds < 120)
            {
                var player = GameController.THIS?.musicController?.musicPlayer;
                if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
                world.Step(Frame);
            }
        }
        finally { Debug.RemoveSink(sink); }
    }

    static void PackLoad(string content)
    {
        string root = TempDir("pack");
        string streaming = Path.Combine(root, "streaming");
        string dataDir = Path.Combine(root, "data");
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        try
        {
            WritePack(Path.Combine(streaming, "packs", "bigpack"), "bigpack", 10, 2 * 1024 * 1024);
            StreamingAssets.path = streaming;
            Debug.KeepHistory = true;
            world.Step(Frame);   // makes this world the current one
            GameBootstrap.Register(world);
            var d = AssetDeliveryDownload.Instance!;
            var sw = Stopwatch.StartNew();
            d.LoadPack(new Song { id = "big", weekId = "bigpack", isIncludeInBuild = false }, null, null);
            while (!d.isDone && sw.Elapsed.TotalSeconds < 120)
            {
                world.Step(Frame);
                Thread.Sleep(0);
            }
            if (d.currentAsset is null)
                foreach (var e in Debug.History) if (e.Level != LogLevel.Info) Console.Error.WriteLine("startup: " + e.Message);
            BenchRunner.Print("pack_load_ms", d.currentAsset is null ? -1 : sw.Elapsed.TotalMilliseconds);
        }
        finally
        {
            world.Dispose();
            TryDelete(root);
        }
    }

    /// <summary>A pack of <paramref name="count"/> pictures of about <paramref name="bytesEach"/> bytes (stored, not compressed).</summary>
    static void WritePack(string folder, string name, int count, int bytesEach)
    {
        Directory.CreateDirectory(folder);
        var assets = new List<(string, string, string, byte[])>();
        var rng = new Random(7);
        int width = 1024, height = Math.Max(1, bytesEach / (width * 4 + 1));
        for (int i = 0; i < count; i++)
        {
            var raw = new byte[height * (1 + width * 4)];
            rng.NextBytes(raw);
            for (int y = 0; y < height; y++) raw[y * (1 + width * 4)] = 0;   // filter "none" on every row
            byte[] png = Png(width, height, raw);
            string file = "img" + i + ".png";
            File.WriteAllBytes(Path.Combine(folder, file), png);
            assets.Add(("img" + i, "image", file, png));
        }
        File.WriteAllBytes(Path.Combine(folder, BundleManifest.FileName), BundleManifest.Build(name, assets));
    }

    static byte[] Png(int w, int h, byte[] filteredRows)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.NoCompression, leaveOpen: true)) zs.Write(filteredRows);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        head.AsSpan(4).CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, BeatDuel.Engine.Crc32.Compute(crcInput));
        s.Write(crc);
    }

    static string TempDir(string what) =>
        Path.Combine(Path.GetTempPath(), "beatduel-bench-startup-" + what + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
