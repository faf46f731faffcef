using BeatDuel.Desktop;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Desktop;

/// <summary>The program entry run in-process: exit codes, error text and the headless loop's log.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
    // This test's own console: lines of tests beside it go to theirs.
    readonly ConsoleCapture console = new();
    StringWriter stdout => console.Out;
    StringWriter stderr => console.Error;

    public ProgramTests()
    {
        // The runs' logs hear this test's lines only.
        Debug.BeginHistory();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        GameSetup.ContentDir = GameSetup.DefaultContentDir;
        console.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--frames x", "--frames needs a whole number")]
    [InlineData("--difficulty insane", "--difficulty must be")]
    [InlineData("--scene", "--scene needs a value")]
    public void BadCommandLineExitsWithTwoAndExplainsOnStderr(string line, string message)
    {
        int code = Program.Main(line.Split(' '));
        Assert.Equal(2, code);
        string err = stderr.ToString();
        Assert.StartsWith("BeatDuel: ", err);
        Assert.Contains(message, err.Split('\n')[0]);
        Assert.Contains("Usage:", err);
        Assert.Equal("", stdout.ToString());
    }

    // Root may write into a read-only folder, so the unwritable places here are ones that fail for root too.
    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/sub", "the folder cannot be made")]
    [InlineData("/proc/beatduel-data", "the folder cannot be made")]
    [InlineData("/proc/self", "a file cannot be made there")]
    public void A_data_folder_where_nothing_can_be_saved_is_said_once_and_exits_with_two(string where, string why)
    {
        File.WriteAllText(Path.Combine(dir, "file"), "kept");
        string data = where.StartsWith('/') ? where : Path.Combine(dir, where);
        string log = Path.Combine(dir, "run.log");
        int code = Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", data, "--log", log });
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("BeatDuel: progress cannot be saved in " + data + ": " + why, Assert.Single(lines));
        Assert.Equal("", stdout.ToString());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "file")));
        // Nothing ran: no log was started.
        Assert.False(File.Exists(log));
    }

    [Fact]
    public void A_data_folder_another_copy_holds_is_left_untouched_and_exits_with_three()
    {
        string data = Path.Combine(dir, "data");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", data }));
        var before = Snapshot(data);
        stdout.GetStringBuilder().Clear();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(data, out var held, out _));
        using (held)
        {
            int code = Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", data });
            Assert.Equal(3, code);
            Assert.Equal(Program.AlreadyRunningMessage + " (" + data + ")", stderr.ToString().TrimEnd());
            Assert.Equal("", stdout.ToString());
            Assert.Equal(before, Snapshot(data));
        }
        // Let go, the folder is free again.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", data }));
    }

    /// <summary>Every entry under a folder with its size and last write, to the tick.</summary>
    static string Snapshot(string folder) => string.Join("\n",
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(e => e + " " + (File.Exists(e) ? new FileInfo(e).Length : -1) + " " + File.GetLastWriteTimeUtc(e).Ticks));

    [Fact]
    public void The_readme_says_which_exit_code_means_what_as_the_program_returns_them()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        foreach (int code in new[] { 0, Program.Failed, Program.UsageError, Program.AlreadyRunning })
            Assert.Matches(@"(?m)^\| " + code + @" \| \S", readme);
        // A lost song is not a played one (see the game-over test of the song runner): the run fails.
        string songRow = readme.Split('\n').Single(l => l.StartsWith("| `--song ID", StringComparison.Ordinal));
        Assert.Contains("game over (exit code " + Program.Failed, songRow);
        Assert.Contains("exit code 2", readme);
        Assert.Contains(Program.AlreadyRunningMessage, readme);
    }

    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    [Fact]
    public void HelpPrintsUsageAndExitsZero()
    {
        Assert.Equal(0, Program.Main(new[] { "--help" }));
        Assert.Contains("--headless", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void HeadlessRunStopsAfterTheFramesAndLogsToTheFile()
    {
        string log = Path.Combine(dir, "logs", "run.log");
        File.WriteAllText(Path.Combine(dir, "keep.txt"), "");
        int code = Program.Main(new[]
        {
            "--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--log", log,
            "--scene", "NoSuchScene", "--screenshot", Path.Combine(dir, "shot.png"),
        });
        Assert.Equal(0, code);
        string text = File.ReadAllText(log);
        Assert.Contains("[0] INFO Audio: silent (headless)", text);
        Assert.Contains("WARN --screenshot needs a window", text);
        Assert.Contains("ERROR Scene 'NoSuchScene' is not registered", text);
        Assert.Contains("Loading scene " + GameSetup.FallbackScene, text);
        Assert.Contains("[30] INFO Stopped after 30 frames", text);
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        // Every file line also went to stdout.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(line.TrimEnd('\r'), stdout.ToString());

        // A second run appends.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames=1", "--data-dir", Path.Combine(dir, "data"), "--log=" + log }));
        string again = File.ReadAllText(log);
        Assert.StartsWith(text, again);
        Assert.Contains("Stopped after 1 frames", again[text.Length..]);
    }

    [Fact]
    public void SongChoiceReachesTheGame()
    {
        // What the game sees while it runs (the choices belong to the run and are cleared when it ends).
        (string? song, string? difficulty, bool autoplay, string? scene)? seen = null;
        void Look(LogEntry e)
        {
            if (e.Message.StartsWith("Loading scene", StringComparison.Ordinal))
                seen = (LaunchArgs.Song, LaunchArgs.Difficulty, LaunchArgs.Autoplay, LaunchArgs.Scene);
        }
        Debug.AddSink(Look);
        int code;
        try
        {
            code = Program.Main(new[]
            {
                "--headless", "--frames=2", "--data-dir", Path.Combine(dir, "data"), "--scene", GameSetup.FallbackScene,
                "--song", "tutorial", "--difficulty", "Hard", "--autoplay",
            });
        }
        finally { Debug.RemoveSink(Look); }
        Assert.Equal(0, code);
        Assert.Equal(("tutorial", "hard", true, GameSetup.FallbackScene), seen);
        // The choices ended with their run: the next one starts without them.
        using var next = new TestWorld();
        Assert.Null(LaunchArgs.Song);
    }

    [Fact]
    public void A_headless_song_run_leaves_its_start_event_in_the_analytics_file()
    {
        string data = Path.Combine(dir, "data");
        // A slow disk for the program's world (set as soon as it says where its data goes, before any event):
        // the line is still being written when the frames run out.
        void SlowDisk(LogEntry e)
        {
            if (e.Message.StartsWith("Data folder", StringComparison.Ordinal) &&
                World.Current?.Options.DataDir == Path.GetFullPath(data))
                AnalyticsWriter.beforeWrite = () => Thread.Sleep(30);
        }
        Debug.AddSink(SlowDisk);
        try
        {
            int code = Program.Main(new[] { "--headless", "--frames", "20", "--data-dir", data, "--song", "tutorial" });
            Assert.Equal(0, code);
        }
        finally
        {
            Debug.RemoveSink(SlowDisk);
        }
        var lines = File.ReadAllLines(Path.Combine(data, Analytics.FileName));
        Assert.Contains(lines, l => l.Contains("\"kind\":\"progression\",\"name\":\"start:song_index_", StringComparison.Ordinal));
    }

    /// <summary>The shipped content with one of its data files replaced (the rest linked, not copied).</summary>
    string DamagedContent(string file, Func<string, string> damage)
    {
        string content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        foreach (var sub in Directory.GetDirectories(GameSetup.DefaultContentDir))
            if (Path.GetFileName(sub) != "data") Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(sub)), sub);
        foreach (var f in Directory.GetFiles(GameSetup.DefaultContentDir)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        Directory.CreateDirectory(Path.Combine(content, "data"));
        foreach (var f in Directory.GetFiles(Path.Combine(GameSetup.DefaultContentDir, "data")))
        {
            string text = File.ReadAllText(f);
            File.WriteAllText(Path.Combine(content, "data", Path.GetFileName(f)), Path.GetFileName(f) == file ? damage(text) : text);
        }
        return content;
    }

    // Each of these once threw inside the game's set-up: the start stayed on the loading screen, and a
    // headless song run spun for ever. Now the start stops on the loading error, or the song goes on.
    [Theory]
    [InlineData("songs.json", "\"format\": 1", "\"format\": \"1\"", "", 1, "The packaged game data cannot be used: catalogue data/songs.json is unreadable")]
    [InlineData("songs.json", "\"format\": 1", "\"format\": \"1\"", "tutorial", 1, "--song tutorial: there is no such song")]
    [InlineData("songs.json", "\"week\": 1,", "\"week\": \"1\",", "tutorial", 0, "data/songs.json: catalogue entry 1 has member \"week\" of the wrong kind")]
    [InlineData("events.json", "\"format\": 1", "\"format\": \"1\"", "", 1, "The packaged game data cannot be used: live events data/events.json is unreadable")]
    [InlineData("events.json", "\"week\": 0", "\"week\": \"0\"", "tutorial", 0, "data/events.json member listSong[0]")]
    public void A_damaged_data_file_never_leaves_a_headless_run_spinning(string file, string from, string to, string song, int exitCode, string line)
    {
        GameSetup.ContentDir = DamagedContent(file, text =>
        {
            Assert.Contains(from, text);
            int at = text.IndexOf(from, StringComparison.Ordinal);
            return text[..at] + to + text[(at + from.Length)..];
        });
        string log = Path.Combine(dir, "run.log");
        var args = new List<string> { "--headless", "--frames", "20000", "--data-dir", Path.Combine(dir, "data"), "--log", log };
        if (song.Length > 0) args.AddRange(new[] { "--song", song, "--autoplay" });
        int code = Program.Main(args.ToArray());
        string text = File.ReadAllText(log);
        Assert.True(text.Contains(line, StringComparison.Ordinal), text);
        // Once, though the catalogue is read twice at start.
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(text, System.Text.RegularExpressions.Regex.Escape(line)));
        Assert.Equal(exitCode, code);
        Assert.False(text.Contains("Stopped after 20000 frames", StringComparison.Ordinal), text);
        Assert.False(text.Contains("Exception", StringComparison.Ordinal), text);
    }

    [Fact]
    public void A_game_set_up_on_a_worker_while_the_window_opens_reaches_home_on_the_thread_that_then_runs_it()
    {
        // The window host sets the game up on a worker and runs the frames on the main thread: nothing
        // in the set-up may hold on to the thread it ran on.
        LaunchOptions.TryParse(new[] { "--data-dir", Path.Combine(dir, "data") }, out var opts, out _);
        // The worker's lines go to this test's history too.
        Debug.BeginHistory();
        World? world = null;
        Exception? failed = null;
        var worker = new Thread(() =>
        {
            try
            {
                world = GameSetup.CreateWorld(opts, headless: true, new FakeClock(), null);
                GameSetup.Start(world, opts);
            }
            catch (Exception ex) { failed = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failed);
        try
        {
            Assert.False(world!.MainQueue.IsMainThread);
            world.RunOnCallingThread();
            Assert.True(world.MainQueue.IsMainThread);
            Assert.Same(world, World.Current);

            int postedRanOn = 0;
            world.MainQueue.Post(() => postedRanOn = Environment.CurrentManagedThreadId);
            var ads = BeatDuel.Game.Ads.AdsManager.ins;
            Assert.NotNull(ads?.Primary);
            // The loading screen's reads and the stand-in ads' callbacks run on pool threads: real time between frames.
            bool home = SpinWait.SpinUntil(() =>
            {
                world.Step(HeadlessHost.FrameTime);
                return world.Scenes.ActiveScene.name == BeatDuel.Game.Content.LoadingScene.HomeScene && ads!.Primary!.EventsRaised > 0;
            }, TestWorld.OffThreadAllowance);
            Assert.True(home, "active: " + world.Scenes.ActiveScene.name);
            Assert.Equal(Environment.CurrentManagedThreadId, postedRanOn);
            Assert.True(ads!.Primary!.WaitForEvents(TestWorld.OffThreadMilliseconds));
            Assert.Equal(ads.Primary.EventsRaised, ads.Primary.EventsOnWorkerThreads);
            Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
        }
        finally { world?.Dispose(); }
    }

    [Fact]
    public void A_set_up_that_throws_is_not_swallowed_it_stops_the_start_with_a_clear_message()
    {
        using var t = new TestWorld();
        LaunchOptions.TryParse(new[] { "--headless" }, out var opts, out _);
        var ex = Assert.Throws<GameSetup.StartupFailedException>(() =>
            GameSetup.Start(t.World, opts, _ => throw new InvalidOperationException("the catalogue broke")));
        Assert.Equal("The game could not be set up: InvalidOperationException: the catalogue broke", ex.Message);
        // Nothing was loaded on top of the half-made game.
        Assert.False(t.World.Scenes.IsLoading);
    }

    [Fact]
    public void The_glfw_functions_of_the_shipped_raylib_are_found_for_the_display_check_and_the_click_hook()
    {
        var glfw = RaylibGlfw.Find();
        Assert.True(glfw is not null, RaylibGlfw.Problem);
        // Found once: the click hook gets the same entry points.
        Assert.Same(glfw, RaylibGlfw.Find());
    }

    [Fact]
    public void Reading_only_the_symbol_table_of_the_library_finds_what_reading_it_whole_finds()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] names = { "glfwInit", "glfwGetX11Display", "glfwSetMouseButtonCallback", "IsMouseButtonDown", "NoSuchSymbol" };
        var whole = ElfSymbols.Read(File.ReadAllBytes(lib), names);
        var part = ElfSymbols.ReadFile(lib, names);
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(whole.TryGetValue(names[i], out ulong v) ? v : 0UL, part[i]);
        Assert.True(part[0] > 0);
        Assert.Equal(0UL, part[4]);
        // Not a library at all, and a library cut short: its section table lies past the end.
        string bad = Path.Combine(dir, "not-elf.so"), cut = Path.Combine(dir, "cut.so");
        File.WriteAllBytes(bad, new byte[100]);
        File.WriteAllBytes(cut, File.ReadAllBytes(lib)[..4096]);
        Assert.Throws<FormatException>(() => ElfSymbols.ReadFile(bad, names));
        Assert.Throws<FormatException>(() => ElfSymbols.ReadFile(cut, names));
    }

    [Fact]
    public void The_shipped_raylib_carries_the_symbol_the_click_hook_needs()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(File.ReadAllBytes(lib), "glfwSetMouseButtonCallback", "IsMouseButtonDown", "NoSuchSymbol");
        Assert.True(found["glfwSetMouseButtonCallback"] > 0);
        Assert.True(found["IsMouseButtonDown"] > 0);
        Assert.False(found.ContainsKey("NoSuchSymbol"));
        Assert.Throws<FormatException>(() => ElfSymbols.Read(new byte[100], "x"));
    }

    [Theory]
    [InlineData(LogLevel.Info, 0, "hello", "[0] INFO hello")]
    [InlineData(LogLevel.Warning, 12, "careful", "[12] WARN careful")]
    [InlineData(LogLevel.Error, 600, "broken: x", "[600] ERROR broken: x")]
    public void LogLinesCarryFrameAndLevel(LogLevel level, int frame, string message, string expected) =>
        Assert.Equal(expected, LogWriter.Format(new LogEntry(level, message, frame)));
}

/// <summary>Alone in the run: these tests change the process's display variables, which every window start reads.</summary>
[CollectionDefinition(nameof(DisplayVariables), DisableParallelization = true)]
public sealed class DisplayVariables { }

/// <summary>The program entry without a display: one clear line and exit code 1.</summary>
[Collection(nameof(DisplayVariables))]
public sealed class ProgramWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
    readonly ConsoleCapture console = new();
    StringWriter stdout => console.Out;
    StringWriter stderr => console.Error;

    public ProgramWindowTests()
    {
        Debug.BeginHistory();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        console.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Theory]
    // A display number nothing listens on; a Wayland session without X (the window library needs X).
    [InlineData(":9{0}", null, "cannot connect to the X display :9")]
    [InlineData(null, "wayland-9", "DISPLAY is not set (the window needs X")]
    public void A_window_without_a_display_is_one_line_on_stderr_and_exit_code_one(string? display, string? wayland, string reason)
    {
        string? savedX = Environment.GetEnvironmentVariable("DISPLAY"), savedW = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string log = Path.Combine(dir, "window.log");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display is null ? null : string.Format(System.Globalization.CultureInfo.InvariantCulture, display, 10 + Environment.ProcessId % 80));
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            int code = Program.Main(new[] { "--frames", "5", "--data-dir", Path.Combine(dir, "data"), "--log", log });
            Assert.Equal(1, code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", savedX);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedW);
        }
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.StartsWith("BeatDuel: cannot open a window: " + reason, line);
        Assert.EndsWith("Use --headless to run without one.", line.TrimEnd('\r'));
        Assert.Equal("", stdout.ToString());
        Assert.Contains("ERROR cannot open a window", File.ReadAllText(log));
    }
}
