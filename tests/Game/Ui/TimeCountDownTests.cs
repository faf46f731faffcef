/*
 * Drives a TimeCountDown frame by frame on a fake clock and checks the text it writes, its
 * per-second callback and its end callback. Make builds the component on an inactive object so its
 * fields are set before it wakes, and a first step then lets it start before StartRun is called.
 * Two cases build the object themselves, to cover a StartRun before that first step and a count
 * begun by the time field alone.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ui;

public sealed class TimeCountDownTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    (TimeCountDown count, Text text) Make(bool timeFormat = false, float sceneTime = 0)
    {
        var canvas = UiBits.Canvas();
        var text = UiBits.TextUnder(canvas);
        var go = text.gameObject;
        // Kept inactive until both fields are set: activation wakes the component, and a non-zero
        // time makes it count by itself.
        go.SetActive(false);
        var count = go.AddComponent<TimeCountDown>();
        count.isTimeFormat = timeFormat;
        count.time = sceneTime;
        go.SetActive(true);
        return (count, text);
    }

    [Fact]
    public void CountFromThreeShowsEachSecondAndEndsOnceAfterThreeSeconds()
    {
        var (count, text) = Make(timeFormat: true);
        t.Step();
        var seen = new List<string>();
        var ticks = new List<int>();
        var ends = new List<bool>();
        double start = t.World.Time.realtimeSinceStartup;
        double endedAt = -1;
        count.StartRun(3, b => { ends.Add(b); endedAt = t.World.Time.realtimeSinceStartup; }, ticks.Add);
        // Read before any frame has run, so "3sec" is written by StartRun itself; the tick
        // callback reports only the later numbers 2, 1 and 0.
        seen.Add(text.text);
        for (int i = 0; i < 300 && ends.Count == 0; i++)
        {
            t.Step();
            if (seen[^1] != text.text) seen.Add(text.text);
        }
        // Thirty extra frames after the end would reveal an end callback that fires twice.
        t.Step(30);
        Assert.Equal(new[] { "3sec", "2sec", "1sec", "0sec" }, seen);
        Assert.Equal(new[] { 2, 1, 0 }, ticks);
        Assert.Equal(new[] { true }, ends);
        // The end comes on the first frame after the time fell below zero: on a fake clock whose frames
        // add up to whole seconds exactly, that is one step after the 0.
        Assert.InRange(endedAt - start, 3.0, 4.1);
        Assert.False(count.isRunning);
    }

    [Fact]
    public void GameTimeScaleDoesNotSlowTheCount()
    {
        var (count, _) = Make();
        t.Step();
        int ends = 0;
        Time.timeScale = 0f;
        try
        {
            count.StartRun(2, _ => ends++, null);
            t.Step(200);
        }
        finally { Time.timeScale = 1f; }
        // With the scale at 0 a count fed by scaled time would never move, so reaching the end
        // shows it runs on unscaled time.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void StopRunsNoActionAndKeepsTheText()
    {
        var (count, text) = Make();
        t.Step();
        int ticks = 0, ends = 0;
        count.StartRun(3, _ => ends++, _ => ticks++);
        t.Step(70);
        Assert.Equal("2", text.text);
        count.Stop();
        // Long enough to finish a three-second count, so an end or tick that survived Stop would
        // show up here.
        t.Step(300);
        Assert.Equal((1, 0), (ticks, ends));
        Assert.Equal("2", text.text);
    }

    [Fact]
    public void AStallNeverShowsANegativeNumberAndTheEndFollowsOnTheNextFrame()
    {
        var (count, text) = Make();
        t.Step();
        var ticks = new List<int>();
        int ends = 0;
        count.StartRun(3, _ => ends++, ticks.Add);
        // A 5 second jump takes the 3 second count to about -2. The text is held at 0, the ticks
        // for 2 and 1 are skipped, and the end waits for the following frame.
        t.Clock.Advance(5);
        t.Step();
        Assert.Equal("0", text.text);
        Assert.Equal(new[] { 0 }, ticks);
        Assert.Equal(0, ends);
        t.Step();
        Assert.Equal(1, ends);
        Assert.Equal("0", text.text);
    }

    [Fact]
    public void StartRunBeforeTheComponentStartsStillBeginsAtItsNumber()
    {
        var canvas = UiBits.Canvas();
        var text = UiBits.TextUnder(canvas);
        var count = text.gameObject.AddComponent<TimeCountDown>();
        int ends = 0;
        count.StartRun(3, _ => ends++, null);
        Assert.Equal("3", text.text);
        // The component's own start runs in this step and must not overwrite the running count
        // with its unset time field.
        t.Step();
        Assert.Equal("3", text.text);
        Assert.True(count.isRunning);
        t.Step(300);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ATimeSetInTheSceneStartsByItselfAndPrefixAndEndTextFrameTheNumber()
    {
        var canvas = UiBits.Canvas();
        var text = UiBits.TextUnder(canvas);
        text.gameObject.SetActive(false);
        var count = text.gameObject.AddComponent<TimeCountDown>();
        count.time = 75.6f;
        count.isTimeFormat = true;
        count.prefixTxt = "Còn ";
        count.endTxt = "!";
        text.gameObject.SetActive(true);
        t.Step();
        Assert.True(count.isRunning);
        // The fraction is dropped, not rounded: 75.6 gives 75, shown as 1m 15sec.
        Assert.Equal(75, count.GetTime());
        Assert.Equal("Còn 1m 15sec!", text.text);
    }

    [Fact]
    public void TheEndActionMayStartANewCount()
    {
        var (count, text) = Make();
        t.Step();
        int ends = 0;
        Action<bool>? again = null;
        // The lambda refers to itself, hence the null declaration first. Restarting from inside
        // the end callback checks that finishing the first count does not wipe out the one just
        // begun; the test on ends limits it to two runs.
        again = _ => { ends++; if (ends == 1) count.StartRun(1, again, null); };
        count.StartRun(1, again, null);
        t.Step(400);
        Assert.Equal(2, ends);
        Assert.Equal("0", text.text);
    }

    [Fact]
    public void WithoutTheUpdateFlagTheTextIsLeftAlone()
    {
        var (count, text) = Make();
        t.Step();
        count.StartRun(3, null, null);
        // Switched off after StartRun, which has already written the number; setText still works,
        // and the 100 frames cross at least one change of second.
        count.setUpdateTextFlag(false);
        count.setText("Ready");
        t.Step(100);
        Assert.Equal("Ready", text.text);
    }
}
