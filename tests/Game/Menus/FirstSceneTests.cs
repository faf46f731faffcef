using BeatDuel.Desktop;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The program opens with the loading scene (which goes on to home), and --scene still opens any registered screen.</summary>
public sealed class FirstSceneTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
    // The runs' lines stay off the real console (and out of the tests' beside them).
    readonly ConsoleCapture console = new();

    public FirstSceneTests()
    {
        // The runs' logs hear this test's lines only (another test's error is not this run's).
        Debug.BeginHistory();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        console.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Theory]
    [InlineData(null, "Loading")]
    [InlineData("Demo", "Demo")]
    [InlineData("WeekSelect", "WeekSelect")]
    public void A_headless_run_opens_the_asked_scene_or_home(string? scene, string expected)
    {
        string log = Path.Combine(dir, "run.log");
        var args = new List<string> { "--headless", "--frames", "90", "--data-dir", Path.Combine(dir, "data"), "--log", log };
        if (scene is not null) { args.Add("--scene"); args.Add(scene); }
        Assert.Equal(0, Program.Main(args.ToArray()));
        string text = File.ReadAllText(log);
        Assert.Contains("Loading scene " + expected, text);
        Assert.DoesNotContain("ERROR", text);
    }
}
