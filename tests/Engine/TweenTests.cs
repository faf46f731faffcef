/*
 * Pins down the timing and value rules of tweens and sequences: landing on end values, delays,
 * loops, killing, pausing, callbacks and time scale. Each test that runs tweens opens a TestWorld
 * first, builds them through Tweens or the transform and renderer extensions, then advances frames
 * with Step and compares values, states and callback logs. Step(n) uses frames of 1/60 s and
 * Step(n, Q) quarter-second frames. Comparisons are mostly exact, so changing a duration or frame
 * size means working out the expected numbers again.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

public class TweenTests
{
    // A quarter second is exact in binary, so frame sums land on the times the cases name.
    const double Q = 0.25;

    /// <summary>
    /// Counts over the whole of Debug.History, so a caller expecting 0 relies on the history
    /// holding no error from before its own steps.
    /// </summary>
    static int Errors() => Debug.History.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void Tween_lands_exactly_on_its_end_value_and_calls_each_callback_once()
    {
        using var tw = new TestWorld();
        // Values where start + (end - start) * 1 misses end in float arithmetic.
        float v = 1.1f;
        // The setter is counted as well as the callbacks, because a tween that went on writing its
        // end value after completion would leave v looking right.
        int starts = 0, completes = 0, kills = 0, writes = 0;
        var t = Tweens.To(() => v, x => { v = x; writes++; }, 0.35f, 0.5f)
            .OnStart(() => starts++).OnComplete(() => completes++).OnKill(() => kills++);

        tw.Step(50);

        Assert.Equal(0.35f, v);
        // With no SetAutoKill call, completing also kills, which is why OnKill is expected here
        // without any Kill.
        Assert.Equal((1, 1, 1), (starts, completes, kills));
        Assert.False(t.IsActive());
        int after = writes;
        tw.Step(5);
        Assert.Equal(after, writes);
        Assert.Equal(0, TweenManager.Of(tw.World).ActiveCount);
    }

    /// <summary>
    /// Built from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_a_tween_with_it_ends_exactly(Ease ease)
    {
        // Exact equality is meant: an ease that came back as 0.9999 at 1 would leave a visible gap
        // at the end of a tween or a jump between loops.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        using var tw = new TestWorld();
        float v = 3.3f;
        Tweens.To(() => v, x => v = x, 0.7f, 0.3f).SetEase(ease);
        tw.Step(30);
        Assert.Equal(0.7f, v);
    }

    [Fact]
    public void Delay_holds_the_value_until_it_has_passed()
    {
        using var tw = new TestWorld();
        float v = 2f;
        bool started = false;
        // OnStart belongs to the end of the delay, not to the creation of the tween, and Elapsed
        // leaves the delay out.
        var t = Tweens.To(() => v, x => v = x, 4f, 1f).SetEase(Ease.Linear).SetDelay(1f).OnStart(() => started = true);

        tw.Step(4, Q); // exactly the delay: started, still at the start value
        Assert.True(started);
        Assert.Equal(2f, v);
        Assert.Equal(0f, t.Elapsed);

        // One quarter past the delay gives 2 + (4 - 2) * 0.25 = 2.5.
        tw.Step(1, Q);
        Assert.Equal(2.5f, v);
        Assert.Equal(0.25f, t.Elapsed);

        tw.Step(3, Q);
        Assert.Equal(4f, v);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// Five quarter frames are 1.25 s, a quarter into the second pass. Restart gives 10 * 0.25 =
    /// 2.5, Yoyo comes back to 10 - 2.5 = 7.5, and Incremental goes on from 10 to 12.5. OnComplete
    /// belongs to the whole run, so two passes call it once.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 12.5f, 20f)]
    public void Two_loops_follow_their_loop_type(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        using var tw = new TestWorld();
        float v = 0f;
        int completes = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completes++);

        tw.Step(5, Q);
        Assert.Equal(atOneAndAQuarter, v);
        tw.Step(3, Q);
        Assert.Equal(atEnd, v);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_yoyo_keeps_going_and_completing_it_stops_at_the_end_of_the_pass()
    {
        using var tw = new TestWorld();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        tw.Step(13, Q); // 3.25 s: fourth pass, going back
        Assert.True(t.IsPlaying());
        // Three full passes leave 0.25 s of the fourth, which runs from 1 down to 0: 1 - 0.25 =
        // 0.75.
        Assert.Equal(0.75f, v);

        // An endless tween has no last pass, so Complete settles on the end of the current one.
        // That pass runs backwards, hence 0 and not 1.
        t.Complete();
        Assert.Equal(0f, v);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_by_target_id_and_object_counts_what_it_stopped()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Box");
        var tr = go.transform;
        float a = 0, b = 0;
        bool idCompleted = false;
        tr.TweenMove(new Vector3(5, 0, 0), 1f);
        tr.TweenScale(2f, 1f);
        // A tween over plain getters and setters has no target of its own. SetTarget ties it to
        // the transform and makes it the third one the kill below counts.
        Tweens.To(() => a, x => a = x, 1f, 1f).SetTarget(tr);
        Tweens.To(() => b, x => b = x, 3f, 1f).SetId("flash").OnComplete(() => idCompleted = true);
        tw.Step(2);

        Assert.True(Tweens.IsTweening(tr));
        Assert.Equal(3, Tweens.Kill(tr));
        Assert.False(Tweens.IsTweening(tr));
        // Taken after the kill and mid-way through the move: killing leaves the value where it
        // was, in contrast to the completing kill further down.
        Vector3 stopped = tr.position;
        tw.Step(3);
        Assert.Equal(stopped, tr.position);

        Assert.True(Tweens.IsTweening("flash"));
        // With complete set, the tween jumps to its end value and runs OnComplete before it goes.
        Assert.Equal(1, Tweens.Kill("flash", complete: true));
        Assert.Equal(3f, b);
        Assert.True(idCompleted);

        var sr = go.AddComponent<SpriteRenderer>();
        sr.TweenFade(0f, 1f);
        Assert.Equal(1, Tweens.Kill(go)); // the object stands for its components
        // Zero here proves that the earlier kills, by target, id and object, left nothing running.
        Assert.Equal(0, Tweens.KillAll());
    }

    [Fact]
    public void Sequence_places_appends_joins_inserts_intervals_and_callbacks_in_time()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        double now = 0;
        float av = 0, bv = 0, cv = 0, dv = 0;
        // The invariant culture keeps the log texts the same on machines that write a decimal
        // comma.
        string Now() => now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tween Make(string n, Func<float> get, Action<float> set, float dur) =>
            Tweens.To(get, set, 1f, dur).SetEase(Ease.Linear)
                .OnStart(() => log.Add(n + "+" + Now())).OnComplete(() => log.Add(n + "-" + Now()));

        // Resulting timeline: a 0 to 1, b joined at 0 to 0.5, a pause until 1.5, then the
        // callback, and d from 1.5 to 2. Insert takes an absolute time, so c runs from 0.25 to 0.5
        // although it is added last, and the duration stays 2.
        var seq = Tweens.Sequence();
        seq.Append(Make("a", () => av, x => av = x, 1f))
           .Join(Make("b", () => bv, x => bv = x, 0.5f))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add("cb" + Now()))
           .Append(Make("d", () => dv, x => dv = x, 0.5f))
           .Insert(0.25f, Make("c", () => cv, x => cv = x, 0.25f));
        seq.OnComplete(() => log.Add("seq" + Now()));
        Assert.Equal(2f, seq.Duration);

        for (int i = 0; i < 10; i++)
        {
            // The clock moves before the step, so a callback logs the time at the end of the frame
            // it runs in. That is why a, which begins at 0, logs 0.25.
            now += Q;
            tw.Step(1, Q);
            if (i == 1) Assert.Equal((0.5f, 1f, 1f), (av, bv, cv));
            if (i == 6) Assert.Equal(0.5f, dv);
        }

        // Entries sharing a time are ordered too: at 0.5 b ends before c, at 1.5 the callback
        // precedes d, and the sequence completes after its last child.
        Assert.Equal(new[] { "a+0.25", "b+0.25", "c+0.25", "b-0.5", "c-0.5", "a-1", "cb1.5", "d+1.5", "d-2", "seq2" }, log);
        Assert.Equal((1f, 1f, 1f, 1f), (av, bv, cv, dv));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Prepended_interval_delays_everything_placed_before_it()
    {
        using var tw = new TestWorld();
        float v = 0;
        var times = new List<int>();
        // The prepended 0.5 s pushes the tween to 0.5 to 1 and the callback to 1, which is the end
        // of the fourth quarter frame.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => times.Add(tw.World.Time.frameCount))
            .PrependInterval(0.5f);
        Assert.Equal(1f, seq.Duration);

        tw.Step(2, Q);
        Assert.Equal(0f, v);
        tw.Step(1, Q);
        Assert.Equal(0.5f, v);
        tw.Step(1, Q);
        Assert.Equal(new[] { 4 }, times);
    }

    /// <summary>
    /// The callback sits at 0.5 s of a 1 s sequence. At 1.5 s both loop types stand at that same
    /// point, one going forwards and one backwards, so v is 1 and w is 0 in either case and the
    /// callback has run twice.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void Looping_sequence_calls_its_callback_once_per_pass(LoopType type, float end)
    {
        using var tw = new TestWorld();
        float v = 0, w = 0;
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(Tweens.To(() => w, x => w = x, 1f, 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2, type);

        tw.Step(3, Q);
        Assert.Equal(1, calls);
        tw.Step(3, Q); // halfway through the second pass (backwards for a yoyo)
        Assert.Equal(2, calls);
        Assert.Equal((1f, 0f), (v, w));
        tw.Step(2, Q);
        Assert.Equal(2, calls);
        Assert.Equal((end, end), (v, w));
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The callback lies at 1 s, where the forward pass ends and the backward one begins. It
    /// touches both passes yet must count once. The start position is not exact in binary, so
    /// returning to it must restore the value instead of recomputing something close.
    /// </summary>
    [Fact]
    public void Yoyo_sequence_returns_exactly_to_the_start_and_calls_a_turning_point_once()
    {
        using var tw = new TestWorld();
        var go = new GameObject("P");
        go.transform.position = new Vector3(0.1f, 0.2f, 0);
        int turns = 0;
        var seq = Tweens.Sequence()
            .Append(go.transform.TweenMove(new Vector3(3.3f, 0.7f, 0), 0.5f).SetEase(Ease.OutBack))
            .Append(go.transform.TweenScale(1.7f, 0.5f))
            .AppendCallback(() => turns++);
        seq.SetLoops(2, LoopType.Yoyo);

        tw.Step(8, Q);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0), go.transform.position);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(1, turns);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_but_not_unscaled_ones()
    {
        using var tw = new TestWorld();
        tw.World.Time.timeScale = 0f;
        float scaled = 0, unscaled = 0;
        bool scaledCall = false, unscaledCall = false;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(true);
        Tweens.Delay(0.5f, () => scaledCall = true);
        Tweens.Delay(0.5f, () => unscaledCall = true, unscaled: true);

        // Forty frames are about 0.67 s of real time, enough for the unscaled half-second tween
        // and delay, while the scaled ones see no time pass at all.
        tw.Step(40);

        Assert.Equal((0f, false), (scaled, scaledCall));
        Assert.Equal((1f, true), (unscaled, unscaledCall));
    }

    [Fact]
    public void Destroyed_target_stops_its_tween_quietly()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Gone");
        var keep = new GameObject("Kept");
        bool completed = false, killed = false;
        var lone = go.transform.TweenMove(new Vector3(1, 1, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        // The sequence mixes a target that is destroyed with one that survives, so a dead child
        // must be dropped without taking the sequence down.
        var seq = Tweens.Sequence()
            .Append(go.transform.TweenScale(3f, 0.5f))
            .Join(keep.transform.TweenMoveX(2f, 0.5f));
        tw.Step(2);

        EngineObject.Destroy(go);
        tw.Step(40);

        Assert.False(lone.IsActive());
        // Losing the target counts as a kill, not a completion: code waiting on OnComplete will
        // not hear of it, while OnKill still runs.
        Assert.True(killed);
        Assert.False(completed);
        Assert.Equal(2f, keep.transform.position.X); // the rest of the sequence played on
        Assert.False(seq.IsActive());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Throwing_callback_is_logged_and_other_tweens_still_finish()
    {
        using var tw = new TestWorld();
        float a = 0, b = 0;
        bool bDone = false;
        // Made first and equally long, so its exception is thrown in the same frame in which the
        // second tween has yet to complete. An exception let through would leave bDone false.
        Tweens.To(() => a, x => a = x, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => b, x => b = x, 1f, 0.2f).OnComplete(() => bDone = true);

        tw.Step(20);

        Assert.True(bDone);
        Assert.Equal((1f, 1f), (a, b));
        Assert.True(Debug.HistoryContains("boom", LogLevel.Error));
    }

    [Fact]
    public void Tween_made_in_a_callback_counts_its_time_from_the_next_frame()
    {
        using var tw = new TestWorld();
        float a = 0, b = 0;
        Tween? second = null;
        Tweens.To(() => a, x => a = x, 1f, 0.5f)
            .OnComplete(() => second = Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear));

        tw.Step(2, Q);
        Assert.NotNull(second);
        // The first tween completes on the second frame, and the new one must not be charged for
        // that frame: it would already show 0.5 here instead of 0.
        Assert.Equal(0f, b);
        tw.Step(1, Q);
        Assert.Equal(0.5f, b);
    }

    [Fact]
    public void From_shows_the_end_value_at_once_and_relative_adds_to_the_start()
    {
        using var tw = new TestWorld();
        var tr = new GameObject("F").transform;
        tr.position = new Vector3(1, 2, 3);
        // From swaps the ends: the given value becomes the start and is applied before any frame
        // has run, and the tween travels back to where the object stood.
        tr.TweenMove(new Vector3(9, 9, 9), 0.5f).From();
        Assert.Equal(new Vector3(9, 9, 9), tr.position);
        tw.Step(40);
        Assert.Equal(new Vector3(1, 2, 3), tr.position);

        float v = 5f;
        var rel = Tweens.To(() => v, x => v = x, 2f, 0.5f).SetRelative();
        tw.Step(40);
        Assert.Equal(7f, v);
        // The offset is resolved against the start, so EndValue reports the absolute 5 + 2 = 7 and
        // not the 2 passed in.
        Assert.Equal(7f, ((Tweener<float>)rel).EndValue);
    }

    [Fact]
    public void Paused_tween_waits_and_resumes_where_it_was()
    {
        using var tw = new TestWorld();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        tw.Step(1, Q);
        t.Pause();
        // A full second passes while paused, long enough to finish the tween. Resuming must go on
        // from 0.25 rather than catch up.
        tw.Step(4, Q);
        Assert.Equal(0.25f, v);
        Assert.False(t.IsPlaying());
        Assert.True(t.IsActive());
        t.Play();
        tw.Step(1, Q);
        Assert.Equal(0.5f, v);
    }

    [Fact]
    public void Fade_changes_only_alpha_and_z_rotation_takes_the_short_way()
    {
        using var tw = new TestWorld();
        var go = new GameObject("S");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        sr.TweenFade(0f, 0.5f);
        go.transform.localEulerAngles = new Vector3(0, 0, 350);
        var rot = go.transform.TweenLocalRotateZ(10f, 1f).SetEase(Ease.Linear);

        tw.Step(2, Q);
        // From 350 to 10 degrees the short way is 20 degrees, so the start is rewritten as 350 -
        // 360 = -10. Halfway is then about 0, which may read back as just under 360; the long way
        // would be at 180.
        Assert.InRange(((Tweener<float>)rot).StartValue, -10.01f, -9.99f);
        float z = go.transform.localEulerAngles.Z;
        Assert.True(z < 1f || z > 359f, "went the long way: " + z);
        tw.Step(2, Q);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), sr.color);
        Assert.InRange(go.transform.localEulerAngles.Z, 9.99f, 10.01f);
    }

    [Fact]
    public void Rect_tweens_move_one_axis_or_resize()
    {
        using var tw = new TestWorld();
        var rt = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        rt.anchoredPosition = new Vector2(3, 4);
        rt.TweenAnchorPosX(50f, 0.5f);
        rt.TweenSizeDelta(new Vector2(20, 30), 0.5f);
        tw.Step(40);
        Assert.Equal(new Vector2(50, 4), rt.anchoredPosition);
        Assert.Equal(new Vector2(20, 30), rt.sizeDelta);
    }

    [Fact]
    public void Punch_and_shake_swing_and_settle_back_exactly_and_shakes_repeat_per_seed()
    {
        using var tw = new TestWorld();
        var p = new GameObject("Punch").transform;
        p.TweenPunchScale(new Vector3(0.5f, 0.5f, 0), 0.5f);
        tw.Step(1, 0.125);
        Assert.NotEqual(Vector3.One, p.localScale);
        // Twelve frames of 0.125 s make 1.5 s, well past the 0.5 s punch, and the scale must be
        // back at exactly one.
        tw.Step(11, 0.125);
        Assert.Equal(Vector3.One, p.localScale);

        // Runs one shake on a new object and records its path. Six frames of 0.1 s outlast the 0.5
        // s shake, so the last entry is the rest position. Paths are comparable between calls
        // because start and frame size are the same.
        List<Vector3> Shake(int seed)
        {
            var t = new GameObject("Shake").transform;
            t.localPosition = new Vector3(4, 5, 0);
            t.TweenShakePosition(0.5f, 1f, seed: seed);
            var path = new List<Vector3>();
            for (int i = 0; i < 6; i++) { tw.Step(1, 0.1); path.Add(t.localPosition); }
            Assert.Equal(new Vector3(4, 5, 0), path[^1]);
            return path;
        }
        var first = Shake(7);
        // Guards the comparison below: two shakes that did not move at all would be equal as well.
        Assert.Contains(first, q => Vector3.Distance(q, new Vector3(4, 5, 0)) > 0.05f);
        Assert.Equal(first, Shake(7));
        Assert.NotEqual(first, Shake(8));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var tw = new TestWorld();
        var tr = new GameObject("A").transform;
        float v = 0;
        // Everything here loops without end, so no tween completes or is removed while allocation
        // is measured. The mix covers plain values, a move, a shake and a sequence with a
        // callback.
        for (int i = 0; i < 20; i++) Tweens.To(() => v, x => v = x, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        tr.TweenMove(new Vector3(1, 2, 3), 0.4f).SetLoops(-1, LoopType.Incremental);
        tr.TweenShakePosition(0.5f, 1f).SetLoops(-1);
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 2f, 0.2f))
            .AppendCallback(() => { })
            .Append(tr.TweenScale(2f, 0.2f));
        seq.SetLoops(-1, LoopType.Yoyo);
        tw.Step(30);

        var manager = TweenManager.Of(tw.World);
        // Ticking the manager directly keeps the rest of the frame's work out of the measurement.
        manager.Tick();
        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int i = 0; i < 200; i++) manager.Tick();
        }));
    }
}
