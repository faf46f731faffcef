/*
 * Checks a counter that runs a text from one number to another by a fixed whole step per frame.
 * The step is worked out in startRun from the length of the last frame, so tests first step the
 * world once with the frame time they want. Texts then plays the run and collects what each frame
 * showed. The invariant culture is set for the test's duration, which fixes the decimal point and
 * the grouping comma.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Core;
using Xunit;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class NumberRunningTests : IDisposable
{
    readonly TestWorld t = new();
    readonly CultureScope culture = new("");

    public void Dispose()
    {
        culture.Dispose();
        t.Dispose();
    }

    (NumberRunning run, Text text) Make()
    {
        var text = UiBits.TextUnder(UiBits.Canvas());
        var run = text.gameObject.AddComponent<NumberRunning>();
        return (run, text);
    }

    /// <summary>
    /// Ends when the run does; maxFrames keeps a run that never finishes from hanging the test.
    /// </summary>
    List<string> Texts(Text text, NumberRunning run, double dt, int maxFrames = 500)
    {
        var seen = new List<string>();
        for (int i = 0; i < maxFrames && run.isRunning; i++)
        {
            t.Step(1, dt);
            seen.Add(text.text);
        }
        return seen;
    }

    [Fact]
    public void ZeroToAThousandInOneSecondAtFiftyFramesStepsByTwenty()
    {
        var (run, text) = Make();
        t.Step(1, 1.0 / 50);
        int done = 0;
        run.startRun(0, 1000, 1f, () => done++);
        // 1000 x 0.02 s / 1 s = 20 a frame, so the run takes 50 frames.
        Assert.Equal(20, run.step);
        var seen = Texts(text, run, 1.0 / 50);
        Assert.Equal(new[] { "20", "40", "60" }, seen.Take(3));
        Assert.Equal("1000", seen[^1]);
        Assert.Equal(50, seen.Count);
        Assert.Equal(1, done);
    }

    [Fact]
    public void EqualEndsCompleteOnceAndDoNotStart()
    {
        var (run, text) = Make();
        t.Step();
        int done = 0;
        run.startRun(42, 42, 1f, () => done++);
        // The callback runs inside startRun itself, before any frame passes.
        Assert.Equal(1, done);
        Assert.False(run.isRunning);
        Assert.Equal("42", text.text);
        t.Step(10);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// NaN has its own row because it is neither above nor below zero in a comparison.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void NoTimeToRunJumpsToTheTargetOnce(float duration)
    {
        var (run, text) = Make();
        t.Step();
        int done = 0;
        run.startRun(5, 900, duration, () => done++);
        Assert.Equal((1, false, "900"), (done, run.isRunning, text.text));
        t.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AFrameThatLastedNoTimeIsSizedAsOneAtTheTargetRate()
    {
        var (run, _) = Make();
        t.Step(1, 0);
        run.startRun(0, 600, 1f, null);
        // A zero frame time would give a step of 0 and a run without end.
        Assert.Equal(600 / Application.targetFrameRate, run.step);
    }

    [Fact]
    public void DownwardsByThreeEndsExactlyOnTheTarget()
    {
        var (run, text) = Make();
        t.Step(1, 0.1);
        int done = 0;
        run.startRun(10, 0, 0.3f, () => done++);
        // -10 x 0.1 / 0.3 is about -3.3, cut to -3. After 1 the next value would be -2, so the
        // last frame stops at 0.
        Assert.Equal(-3, run.step);
        Assert.Equal(new[] { "7", "4", "1", "0" }, Texts(text, run, 0.1));
        Assert.Equal(1, done);
    }

    [Fact]
    public void AFractionIsKeptUntilTheLastFrameAndGroupingAndAffixesApply()
    {
        var (run, text) = Make();
        run.isDotFormat = false;
        run.setPrefix("+");
        run.setSuffic(" pts");
        t.Step(1, 0.5);
        run.startRun(0.5, 3, 1f, null);
        // 2.5 x 0.5 is 1.25, cut to a step of 1; the value after 2.5 would pass the target, so 3
        // is shown.
        Assert.Equal(new[] { "+1.5 pts", "+2.5 pts", "+3 pts" }, Texts(text, run, 0.5));

        run.isDotFormat = true;
        run.startRun(0, 1234567, 0.5f, null);
        var seen = Texts(text, run, 0.5);
        Assert.Equal("+1,234,567 pts", seen[^1]);
    }
}
