/*
 * Checks calls delayed by game time or by one frame, and the routines that run without a scene
 * object of their own. A test starts a routine on a RoutineHost, on the CoroutineFunction instance
 * or through StepRunner, then steps the world a counted number of frames and looks at counters
 * raised by the callbacks. Sixty frames make one second at normal speed, so the frame counts are
 * chosen a little before or after the time under test.
 */
using System.Collections;
using BeatDuel.Engine;
using Xunit;
using DelayedCall = BeatDuel.Game.Core.DelayedCall;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

/// <summary>
/// Adds nothing to Behaviour; it exists because a coroutine needs a component to own it. Other
/// tests in this namespace also use it as a plain component to search for or copy.
/// </summary>
public sealed class RoutineHost : Behaviour { }

public sealed class DelayedCallTests
{
    static RoutineHost NewHost(string name = "Host") => new GameObject(name).AddComponent<RoutineHost>();

    /// <summary>
    /// Each row holds a name that tells the cases apart in the test output and a maker. The two
    /// helpers take their arguments in opposite order, so the lambdas bring them to one signature,
    /// and the casts give the lambdas a type inside an object array.
    /// </summary>
    public static IEnumerable<object[]> Makers()
    {
        yield return new object[] { "WaitThenInvoke", (Func<float, Action?, IEnumerator>)((t, f) => DelayedCall.WaitThenInvoke(t, f)) };
        yield return new object[] { "CallAfterSeconds", (Func<float, Action?, IEnumerator>)((t, f) => CommonUtils.CallAfterSeconds(f, t)) };
    }

    [Theory]
    [MemberData(nameof(Makers))]
    public void Waits_the_given_game_time_then_calls_once(string _, Func<float, Action?, IEnumerator> make)
    {
        using var tw = new TestWorld();
        int calls = 0;
        NewHost().StartCoroutine(make(1f, () => calls++));
        // 55 frames are about 0.92 s, just short of the wait, and ten more make about 1.08 s. The
        // 120 after that show that the call does not repeat.
        tw.Step(55);
        Assert.Equal(0, calls);
        tw.Step(10);
        Assert.Equal(1, calls);
        tw.Step(120);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_wait_of_zero_or_less_calls_on_the_next_frame_never_inside_the_start(float time)
    {
        using var tw = new TestWorld();
        int calls = 0, afterCalls = 0, nextFrameCalls = 0;
        var host = NewHost();
        host.StartCoroutine(DelayedCall.WaitThenInvoke(time, () => calls++));
        host.StartCoroutine(CommonUtils.CallAfterSeconds(() => afterCalls++, time));
        host.StartCoroutine(CommonUtils.CallNextFrame(() => nextFrameCalls++));
        // No frame has run since the three starts, so a callback invoked inside StartCoroutine
        // would show up here.
        Assert.Equal(0, calls + afterCalls + nextFrameCalls);
        tw.Step();
        Assert.Equal(1, calls);
        Assert.Equal(1, afterCalls);
        Assert.Equal(1, nextFrameCalls);
    }

    [Fact]
    public void A_missing_callback_still_waits_and_ends_quietly()
    {
        using var tw = new TestWorld();
        var host = NewHost();
        // Counts are compared with this baseline, because the world may already have routines of
        // its own.
        int before = tw.World.Routines.Count;
        host.StartCoroutine(DelayedCall.WaitThenInvoke(0.5f, null));
        host.StartCoroutine(CommonUtils.CallNextFrame(null));
        // Both routines are alive although they have nothing to call, so a null callback does not
        // shorten the wait. The 40 frames that follow are about 0.67 s, more than the longer wait
        // of 0.5 s.
        Assert.Equal(before + 2, tw.World.Routines.Count);
        tw.Step(40);
        Assert.Equal(before, tw.World.Routines.Count);
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Doubling_the_time_scale_halves_the_real_wait()
    {
        using var tw = new TestWorld();
        int calls = 0;
        NewHost().StartCoroutine(DelayedCall.WaitThenInvoke(1f, () => calls++));
        tw.Step(6); // 0.1 s at normal speed
        // The scale changes in the middle of the wait. From here each frame adds 1/30 s of game
        // time: 0.1 + 24/30 = 0.9 s, still short of 1 s, and six more frames bring it to 1.1 s.
        tw.World.Time.timeScale = 2f;
        tw.Step(24); // 0.4 s real = 0.8 s game: 0.9 s in all
        Assert.Equal(0, calls);
        tw.Step(6); // 0.2 s real more
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Scene_load_drops_a_scene_component_call_but_not_the_persistent_runners()
    {
        using var tw = new TestWorld();
        tw.World.Scenes.Register("Next", _ => { });
        int sceneCalls = 0, persistentCalls = 0, runnerSteps = 0;

        // The three calls differ in their owner: this one belongs to an object of the current
        // scene and goes away with it, while the next two must outlive the load.
        NewHost("SceneHost").StartCoroutine(DelayedCall.WaitThenInvoke(0.5f, () => sceneCalls++));
        CoroutineFunction.Instance.PlayAfterTime(0.5f, () => persistentCalls++);
        StepRunner.Run(Steps(30, () => runnerSteps++));

        tw.World.Scenes.LoadScene("Next");
        // One second covers both the 0.5 s waits and the 30 steps, so a count of zero means
        // dropped, not late.
        tw.Step(60);

        Assert.Equal(0, sceneCalls);
        Assert.Equal(1, persistentCalls);
        Assert.Equal(30, runnerSteps);
        Assert.Empty(EngineObject.FindObjectsOfType<CoroutinerInstance>());
    }

    /// <summary>
    /// Calls the action once per frame, so the number of calls equals the number of frames asked
    /// for. After the last call the routine needs one more resume to end.
    /// </summary>
    static IEnumerator Steps(int frames, Action each)
    {
        for (int i = 0; i < frames; i++)
        {
            each();
            yield return null;
        }
    }

    [Fact]
    public void Each_run_gets_its_own_object_removed_when_its_routine_ends()
    {
        using var tw = new TestWorld();
        var shortRun = StepRunner.Run(Steps(2, () => { }));
        var longRun = StepRunner.Run(Steps(10, () => { }));
        Assert.NotNull(shortRun);
        Assert.NotNull(longRun);

        var runners = EngineObject.FindObjectsOfType<CoroutinerInstance>();
        Assert.Equal(2, runners.Count);
        Assert.All(runners, r => Assert.Equal("Coroutiner", r.gameObject.name));
        Assert.NotSame(runners[0].gameObject, runners[1].gameObject);

        // Three frames are enough for the two-step run to end, but not for the ten-step one, so
        // exactly one runner object is left.
        tw.Step(3);
        Assert.Single(EngineObject.FindObjectsOfType<CoroutinerInstance>());
        tw.Step(10);
        Assert.Empty(EngineObject.FindObjectsOfType<CoroutinerInstance>());
    }

    [Fact]
    public void A_failing_run_is_logged_and_its_object_still_removed()
    {
        using var tw = new TestWorld();
        StepRunner.Run(Failing());
        tw.Step(3);
        Assert.Empty(EngineObject.FindObjectsOfType<CoroutinerInstance>());
        Assert.True(Debug.HistoryContains("boom", LogLevel.Error));
    }

    /// <summary>
    /// The yield comes first, so the exception is thrown while the world steps a frame and not
    /// inside StepRunner.Run.
    /// </summary>
    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void SafeInvoke_calls_present_callbacks_and_skips_absent_ones()
    {
        string? got = null;
        int calls = 0;
        CommonUtils.SafeInvoke(() => calls++);
        // The cast gives the bare null a type for choosing the overload. In the two-argument call
        // below, the string settles the type instead.
        CommonUtils.SafeInvoke((Action?)null);
        CommonUtils.SafeInvoke(s => got = s, "hello");
        CommonUtils.SafeInvoke(null, "ignored");
        Assert.Equal(1, calls);
        Assert.Equal("hello", got);
    }
}
