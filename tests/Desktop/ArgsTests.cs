/*
 * Checks how LaunchOptions turns the words of a command line into the options of one run, or into
 * a reason for refusing them. Each test writes its line as one string, which Split cuts at spaces.
 * Tests of accepted lines go through Parse and then look at the properties; the test of refused
 * lines calls TryParse itself and looks at the error. The tests share no state, so they can run in
 * any order.
 */
using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

public class ArgsTests
{
    /// <summary>
    /// A refused line fails the calling test and shows the parser's own reason. The error must be
    /// null as well, so a line cannot be accepted with a complaint.
    /// </summary>
    static LaunchOptions Parse(string line)
    {
        bool ok = LaunchOptions.TryParse(Split(line), out var o, out string? error);
        Assert.True(ok, error);
        Assert.Null(error);
        return o;
    }

    /// <summary>
    /// Nothing is quoted as in a shell, so a value here cannot hold a space. Dropping empty entries
    /// makes "" an empty array; a plain split would give one empty argument.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void NoArgumentsMeansAWindowRunUntilClosed()
    {
        var o = Parse("");
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.Song);
        Assert.Null(o.Difficulty);
        Assert.False(o.Autoplay);
        Assert.Null(o.Screenshot);
        Assert.Null(o.ScreenshotFrame);
        Assert.Null(o.LogFile);
        Assert.False(o.Help);
    }

    /// <summary>
    /// A value may follow a space or an equals sign. When an option is repeated the last one
    /// counts: --frames 2 --frames 7 gives 7.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 600", true, 600, null)]
    [InlineData("--frames=5 --headless", true, 5, null)]
    [InlineData("--scene Menu", false, null, "Menu")]
    [InlineData("--scene=Song --frames 1", false, 1, "Song")]
    [InlineData("--frames 2 --frames 7", false, 7, null)]
    public void ReadsRunShape(string line, bool headless, int? frames, string? scene)
    {
        var o = Parse(line);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(scene, o.Scene);
    }

    /// <summary>
    /// The difficulty comes out in lower case however it was typed. A value may begin with one
    /// dash, so --song -x picks the song -x, while --song --autoplay is refused below as a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--song tutorial --difficulty hard --autoplay", "tutorial", "hard", true)]
    [InlineData("--song=week1 --difficulty=Easy", "week1", "easy", false)]
    [InlineData("--difficulty NORMAL", null, "normal", false)]
    [InlineData("--autoplay --song -x", "-x", null, true)]
    public void ReadsSongChoice(string line, string? song, string? difficulty, bool autoplay)
    {
        var o = Parse(line);
        Assert.Equal(song, o.Song);
        Assert.Equal(difficulty, o.Difficulty);
        Assert.Equal(autoplay, o.Autoplay);
    }

    [Fact]
    public void ReadsPathsAsGiven()
    {
        var o = Parse("--data-dir /tmp/d --log=logs/run.txt --screenshot out/shot.png --custom-song music/my.mp3 --ui-map out/map.txt");
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("music/my.mp3", o.CustomSong);
        Assert.Equal("logs/run.txt", o.LogFile);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal("out/map.txt", o.UiMap);
        Assert.Null(Parse("").UiMap);
    }

    /// <summary>
    /// Only the first equals sign parts the name from the value.
    /// </summary>
    [Fact]
    public void ValueMayContainEqualsSign()
    {
        var o = Parse("--song=a=b");
        Assert.Equal("a=b", o.Song);
    }

    /// <summary>
    /// ScreenshotFrame is worked out from two options: the count of --frames when given, else 120,
    /// since a run without a count has no known last frame.
    /// </summary>
    [Theory]
    [InlineData("--screenshot s.png", 120)]
    [InlineData("--screenshot s.png --frames 30", 30)]
    [InlineData("--frames 1 --screenshot=s.png", 1)]
    public void ScreenshotIsTakenAtTheLastFrameOrFrame120(string line, int frame)
    {
        Assert.Equal(frame, Parse(line).ScreenshotFrame);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void AsksForHelp(string line) => Assert.True(Parse(line).Help);

    /// <summary>
    /// An empty value (--frames=) counts as missing, but --frames -5 is read as a value and refused
    /// for its range. 99999999999 is past the largest int, 2147483647, and must give the same
    /// message rather than an overflow. NaN has its own row because it is neither below 0 nor above
    /// 500: two plain comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--bogus=1", "unknown option --bogus")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--log", "--log needs a value")]
    [InlineData("--ui-map", "--ui-map needs a value")]
    [InlineData("--ui-map --headless", "--ui-map needs a value")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--song --autoplay", "--song needs a value")]
    [InlineData("--screenshot-whole w.png", "--screenshot-whole needs --screenshot")]
    [InlineData("--whole-frames=1", "--whole-frames takes no value")]
    [InlineData("--custom-song", "--custom-song needs a value")]
    [InlineData("--song tutorial --custom-song a.mp3", "--song and --custom-song cannot be given together")]
    [InlineData("--frames abc", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--frames -5", "--frames needs a whole number")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--difficulty extreme", "--difficulty must be easy, normal or hard")]
    [InlineData("--difficulty", "--difficulty needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--autoplay=1", "--autoplay takes no value")]
    [InlineData("--audio-latency", "--audio-latency needs a value")]
    [InlineData("--audio-latency -5", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency=-5", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency 501", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency soon", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency NaN", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency Infinity", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency=-Infinity", "--audio-latency needs milliseconds from 0 to 500")]
    [InlineData("--audio-latency ∞", "--audio-latency needs milliseconds from 0 to 500")]
    public void RejectsBadCommandLines(string line, string message)
    {
        bool ok = LaunchOptions.TryParse(Split(line), out _, out string? error);
        Assert.False(ok);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Null means the option was not given, which must stay distinct from a latency of 0.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--audio-latency 0", 0.0)]
    [InlineData("--audio-latency=35.5", 35.5)]
    public void ReadsTheAudioLatency(string line, double? ms) => Assert.Equal(ms, Parse(line).AudioLatencyMs);

    [Fact]
    public void UsageNamesEveryOption()
    {
        // The list is written by hand, so an option is checked here only once its flag is added.
        foreach (var flag in new[] { "--data-dir", "--headless", "--frames", "--scene", "--song", "--difficulty", "--autoplay", "--screenshot", "--log", "--ui-map", "--help" })
            Assert.Contains(flag, LaunchOptions.Usage);
    }
}
