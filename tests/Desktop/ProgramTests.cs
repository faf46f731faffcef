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
        Assert.Null(LaunchArgs.Song);
    }

    [Fact]
    public void A_headless_song_run_leaves_its_start_event_in_the_analytics_file()
    {
        string data = Path.Combine(dir, "data");
        GameBootstrap.FirstScene = GameBootstrap.DefaultFirstScene;
        try
        {
            // A slow disk: the line is still being written when the frames run out.
            AnalyticsWriter.beforeWrite = () => Thread.Sleep(30);
            int code = Program.Main(new[] { "--headless", "--frames", "20", "--data-dir", data, "--song", "tutorial" });
            Assert.Equal(0, code);
        }
        finally
        {
            AnalyticsWriter.beforeWrite = null;
            GameBootstrap.FirstScene = GameBootstrap.DefaultFirstScene;
        }
        var lines = File.ReadAllLines(Path.Combine(data, Analytics.FileName));
        Assert.Contains(lines, l => l.Contains("\"kind\":\"progression\",\"name\":\"start:song_index_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogLevel.Info, 0, "hello", "[0] INFO hello")]
    [InlineData(LogLevel.Warning, 12, "careful", "[12] WARN careful")]
    [InlineData(LogLevel.Error, 600, "broken: x", "[600] ERROR broken: x")]
    public void LogLinesCarryFrameAndLevel(LogLevel level, int frame, string message, string expected) =>
        Assert.Equal(expected, LogWriter.Format(new LogEntry(level, message, frame)));
}
