/*
 * Pins down when routines run, wait and stop, counted in frames of a stepped test world. Most
 * tests start a routine on the Runner of the "Owner" object, let it write to a log or counter,
 * step the world and compare. Starting a routine already runs it up to its first yield, so counts
 * include one run before any frame. The Probe supplies frame callbacks where a test depends on the
 * order of Update, LateUpdate and the routines. Its hook and log are shared within a test's flow,
 * so they are reset before and after each test.
 */
using System.Collections;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreRoutineTests : IDisposable
{
    // A binary-exact frame length, so "1 second" is exactly 8 frames.
    const double Dt = 0.125;
    readonly TestWorld tw = new();
    readonly Runner runner;

    public CoreRoutineTests()
    {
        Probe.Reset();
        runner = new GameObject("Owner").AddComponent<Runner>();
    }

    public void Dispose()
    {
        // The hook is cleared before the world goes, so a callback raised during its teardown
        // can't run a test's leftover hook.
        Probe.Reset();
        tw.Dispose();
    }

    int Frame => tw.World.Time.frameCount;

    /// <summary>Steps until <paramref name="done"/> holds and returns how many frames that took.</summary>
    int FramesUntil(Func<bool> done, int max = 200)
    {
        // Steps before it checks, so a condition that already holds gives 1, not 0. The result is
        // -1 if max frames pass without it.
        for (int i = 1; i <= max; i++)
        {
            tw.Step(1, Dt);
            if (done()) return i;
        }
        return -1;
    }

    /// <summary>
    /// Needs count + 1 runs to finish, since the end tag is written only after the last yield. With
    /// count 3 the start writes item 0, frames 1 and 2 write items 1 and 2, and frame 3 writes the
    /// end.
    /// </summary>
    static IEnumerator Steps(List<string> log, string tag, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(tag + i);
            yield return null;
        }
        log.Add(tag + "end");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_null_waits_one_frame()
    {
        var log = new List<string>();
        runner.StartCoroutine(Steps(log, "s", 3));
        Assert.Equal(new[] { "s0" }, log);
        tw.Step();
        Assert.Equal(new[] { "s0", "s1" }, log);
        tw.Step(2);
        Assert.Equal(new[] { "s0", "s1", "s2", "send" }, log);
        // A finished routine leaves the scheduler in the frame it ends.
        Assert.Equal(0, tw.World.Routines.Count);
    }

    [Fact]
    public void A_routine_started_during_Update_does_not_step_twice_that_frame()
    {
        var log = new List<string>();
        // The check on updates == 1 keeps later frames from starting another routine. The new one
        // has already run to u0 inside Update, so the routine pass later in that frame must skip
        // it or u1 would show up too early.
        Probe.Hook = (p, ev) => { if (ev == "Update" && p.updates == 1) p.StartCoroutine(Steps(log, "u", 3)); };
        new GameObject("P").AddComponent<Probe>();
        tw.Step();
        Assert.Equal(new[] { "u0" }, log);
        tw.Step();
        Assert.Equal(new[] { "u0", "u1" }, log);
    }

    /// <summary>
    /// Calls done in the same run in which the wait ends, so the frame of that call is the frame of
    /// resumption.
    /// </summary>
    static IEnumerator WaitThen(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    [InlineData(0f, -1)]
    public void WaitForSeconds_follows_the_time_scale(float scale, int expectedFrames)
    {
        tw.World.Time.timeScale = scale;
        bool done = false;
        runner.StartCoroutine(WaitThen(new WaitForSeconds(1f), () => done = true));
        // One second takes 1 / (0.125 * scale) frames: 8 at scale 1, 4 at 2 and 16 at 0.5. At
        // scale 0 game time stands still, so the wait outlasts the 100 frames and the helper gives
        // -1.
        Assert.Equal(expectedFrames, FramesUntil(() => done, 100));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void WaitForSecondsRealtime_ignores_the_time_scale(float scale)
    {
        tw.World.Time.timeScale = scale;
        bool done = false;
        runner.StartCoroutine(WaitThen(new WaitForSecondsRealtime(1f), () => done = true));
        // Real time moves by 0.125 a frame whatever the scale, so 8 frames make the second even at
        // scale 0.
        Assert.Equal(8, FramesUntil(() => done));
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_their_condition_each_frame()
    {
        bool flag = false;
        bool untilDone = false, whileDone = false;
        // The two conditions mirror each other, so both routines wait while flag is false and both
        // go on in the first frame after it turns true.
        runner.StartCoroutine(WaitThen(new WaitUntil(() => flag), () => untilDone = true));
        runner.StartCoroutine(WaitThen(new WaitWhile(() => !flag), () => whileDone = true));
        tw.Step(5);
        Assert.False(untilDone);
        Assert.False(whileDone);
        flag = true;
        tw.Step();
        Assert.True(untilDone);
        Assert.True(whileDone);
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_in_the_same_frame()
    {
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Yields the bare enumerator, not a started routine. The parent steps it itself, which
            // is why in0 is logged before StartCoroutine returns.
            yield return Steps(log, "in", 2);
            log.Add("outer-end@" + Frame);
        }
        int start = Frame;
        runner.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer-start", "in0" }, log);
        tw.Step(2);
        // Frame 1 logs in1. Frame 2 ends the inner routine and continues the outer one at once; an
        // extra frame on the way back would give start + 3.
        Assert.Equal(new[] { "outer-start", "in0", "in1", "inend", "outer-end@" + (start + 2) }, log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Here the inner routine runs on its own and the outer one only waits for its handle.
            yield return runner.StartCoroutine(Steps(log, "in", 3));
            log.Add("outer-resumed");
        }
        runner.StartCoroutine(Outer());
        tw.Step(2);
        Assert.DoesNotContain("outer-resumed", log);
        // Only the order is fixed here: the outer routine may resume in the frame the inner one
        // ends or a little later, within 5 frames.
        FramesUntil(() => log.Contains("outer-resumed"), 5);
        Assert.Equal(new[] { "in0", "in1", "in2", "inend", "outer-resumed" }, log);
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_operation()
    {
        var op = new ManualOperation();
        bool done = false;
        runner.StartCoroutine(WaitThen(op, () => done = true));
        tw.Step(5);
        Assert.False(done);
        // Finishing the operation does not run the routine by itself; the next step finds it done
        // and resumes.
        op.Finish();
        tw.Step();
        Assert.True(done);
    }

    [Fact]
    public void StopCoroutine_by_handle_by_enumerator_and_all()
    {
        int a = 0, b = 0, c = 0;
        // Counts before it yields, so each counter stands at 1 right after the start and at 2
        // after the first step.
        IEnumerator Tick(Action t) { while (true) { t(); yield return null; } }
        var ca = runner.StartCoroutine(Tick(() => a++));
        var eb = Tick(() => b++);
        runner.StartCoroutine(eb);
        runner.StartCoroutine(Tick(() => c++));
        tw.Step();

        runner.StopCoroutine(ca);
        tw.Step();
        Assert.Equal((2, 3, 3), (a, b, c));
        // The routine is found by the very enumerator it was started with, as its handle was not
        // kept.
        runner.StopCoroutine(eb);
        tw.Step();
        Assert.Equal((2, 3, 4), (a, b, c));
        runner.StopAllCoroutines();
        tw.Step(2);
        Assert.Equal((2, 3, 4), (a, b, c));
        // A stopped routine counts as done, though its loop never ended, so code polling the
        // handle is not left hanging.
        Assert.True(ca!.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_owner_and_the_frame_goes_on()
    {
        IEnumerator Faulty()
        {
            // Yields first so that the exception comes up during a frame and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
        int other = 0;
        IEnumerator Fine() { while (true) { other++; yield return null; } }
        var probe = new GameObject("Bystander").AddComponent<Probe>();
        var faulty = runner.StartCoroutine(Faulty());
        runner.StartCoroutine(Fine());
        tw.Step(3);

        Assert.True(Debug.HistoryContains("Owner", LogLevel.Error));
        Assert.True(Debug.HistoryContains("routine boom", LogLevel.Error));
        Assert.True(faulty!.IsDone);
        // One run at the start plus three frames make 4, so the routine next to the faulty one
        // missed no frame.
        Assert.Equal(4, other);
        Assert.Equal(3, probe.lateUpdates);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Routines_of_a_destroyed_or_deactivated_owner_stop(string how)
    {
        var parent = new GameObject("Parent");
        runner.transform.SetParent(parent.transform);
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var co = runner.StartCoroutine(Tick());
        tw.Step();
        switch (how)
        {
            case "destroy": EngineObject.Destroy(runner.gameObject); break;
            case "deactivate": runner.gameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        int at = ticks;
        tw.Step(3);
        Assert.True(ticks <= at + 1); // a deferred destroy still lets this frame's step run
        // The handle must report done in each of the three cases, and the scheduler must hold
        // nothing for the owner.
        Assert.True(co!.IsDone);
        Assert.Equal(0, tw.World.Routines.Count);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_a_log()
    {
        runner.gameObject.SetActive(false);
        // The refusal gives null instead of a handle, so callers that may run on inactive objects
        // have to check for it.
        Assert.Null(runner.StartCoroutine(Steps(new List<string>(), "x", 1)));
        Assert.True(Debug.HistoryContains("inactive", LogLevel.Error));
    }

    [Fact]
    public void A_detached_routine_survives_scene_loads_an_owned_one_does_not()
    {
        tw.World.Scenes.Register("Next", _ => new GameObject("InNext"));
        int detached = 0, owned = 0;
        IEnumerator Tick(Action t) { while (true) { t(); yield return null; } }
        tw.World.Routines.StartDetached(Tick(() => detached++));
        runner.StartCoroutine(Tick(() => owned++));
        tw.World.Scenes.LoadScene("Next");
        // Three frames leave time for the load to end; the owned counter is read only after that,
        // when it should stand still.
        tw.Step(3);
        int ownedAfterLoad = owned;
        tw.Step(3);

        Assert.Equal("Next", tw.World.Scenes.ActiveScene.name);
        // The reference itself is still set; the engine's own equality reports a destroyed object
        // as null.
        Assert.True(runner == null);
        Assert.Equal(ownedAfterLoad, owned);
        // One run at the start plus 6 frames, with none lost during the load.
        Assert.Equal(7, detached);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_of_the_same_frame()
    {
        var probe = new GameObject("P").AddComponent<Probe>();
        // Brings both counters to 1 first, so the second Update and the LateUpdate after it can be
        // told apart from the first pair.
        tw.Step();
        int lateAtResume = -1;
        IEnumerator R()
        {
            yield return new WaitForEndOfFrame();
            lateAtResume = probe.lateUpdates;
        }
        Probe.Hook = (p, ev) => { if (ev == "Update" && p.updates == 2) p.StartCoroutine(R()); };
        tw.Step();
        // A value of 1 would mean it resumed before LateUpdate, and -1 that it had not resumed by
        // the end of the frame.
        Assert.Equal(2, lateAtResume);
    }
}
