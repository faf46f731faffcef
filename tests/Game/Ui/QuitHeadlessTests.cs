using BeatDuel.Desktop;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Dev;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The program run in-process: Escape and the exit prompt's yes end the headless loop with exit code 0.</summary>
public sealed class QuitHeadlessTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
    // This test's own console: lines of tests beside it go to theirs.
    readonly ConsoleCapture console = new();

    public QuitHeadlessTests()
    {
        // The run's log and the sink below hear this test's lines only.
        Debug.BeginHistory();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        console.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void BackKeyThenYesEndsTheRunWithCodeZeroBeforeItsFrames()
    {
        bool pressedBack = false, pressedYes = false;
        void Sink(LogEntry e)
        {
            var w = World.Current;
            if (w is null || Environment.CurrentManagedThreadId != w.MainQueue.MainThreadId) return;
            if (!pressedBack && w.Scenes.ActiveScene.name == WidgetsDemoScene.Name && EngineObject.FindObjectOfType<ExitGamePopup>() != null)
            {
                pressedBack = true;
                w.Input.SetKey(KeyCode.Escape, true);
            }
            else if (!pressedYes && e.Message.Contains(ExitGamePopup.OpenedLog, StringComparison.Ordinal))
            {
                pressedYes = true;
                EngineObject.FindObjectOfType<ExitGamePopup>()!.btnYes!.Press();
            }
        }
        Debug.AddSink(Sink);
        int code;
        try
        {
            code = Program.Main(new[] { "--headless", "--frames", "3000", "--data-dir", Path.Combine(dir, "data"), "--scene", WidgetsDemoScene.Name });
        }
        finally { Debug.RemoveSink(Sink); }
        Assert.True(pressedBack);
        Assert.True(pressedYes);
        Assert.Equal(0, code);
        string log = console.Out.ToString();
        Assert.Contains("Quit from the exit prompt", log);
        Assert.DoesNotContain("Stopped after 3000 frames", log);
        Assert.Contains("exit code 0", log);
    }
}
