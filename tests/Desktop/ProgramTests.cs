using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>The program entry run in-process: exit codes, error text and the headless loop's log.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
    readonly TextWriter oldOut = Console.Out, oldErr = Console.Error;
    readonly StringWriter stdout = new(), stderr = new();

    public ProgramTests()
    {
        Directory.CreateDirectory(dir);
        Console.SetOut(stdout);
        Console.SetError(stderr);
    }

    public void Dispose()
    {
        LaunchArgs.Song = null;
        LaunchArgs.Difficulty = null;
        LaunchArgs.Autoplay = false;
        LaunchArgs.Scene = null;
        Console.SetOut(oldOut);
        Console.SetError(oldErr);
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
        int code = Program.Main(new[]
        {
            "--headless", "--frames=2", "--data-dir", Path.Combine(dir, "data"), "--scene", GameSetup.FallbackScene,
            "--song", "tutorial", "--difficulty", "Hard", "--autoplay",
        });
        Assert.Equal(0, code);
        Assert.Equal("tutorial", LaunchArgs.Song);
        Assert.Equal("hard", LaunchArgs.Difficulty);
        Assert.True(LaunchArgs.Autoplay);
        Assert.Equal(GameSetup.FallbackScene, LaunchArgs.Scene);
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
            Environment.SetEnvironmentVariable("DISPLAY", display is null ? null : string.Format(display, 10 + Environment.ProcessId % 80));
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
