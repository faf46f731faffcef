/*
 * Checks tweens that outlive their own end: with SetAutoKill(false) a finished or killed tween can
 * be restarted, alone or as a whole sequence. Each test opens its own TestWorld, creates tweens
 * over captured locals or a transform, and advances time with Step, whose default frame is 1/60 s.
 * Results are read from the tweened values and from callback counters, so the frame counts in the
 * tests must stay in proportion to the tween durations.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

public class TweenReuseTests
{
    [Fact]
    public void A_kept_tween_rests_on_its_end_and_stays_alive_until_killed()
    {
        using var tw = new TestWorld();
        float v = 0f;
        int completes = 0, writes = 0;
        var t = Tweens.To(() => v, x => { v = x; writes++; }, 2f, 0.25f).SetAutoKill(false).OnComplete(() => completes++);
        tw.Step(30);
        Assert.Equal(2f, v);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete);
        int after = writes;
        // The outside write shows that a resting tween has let go of the value: a further setter
        // call would pull v back to 2.
        v = 5f;
        tw.Step(10);
        Assert.Equal(after, writes);
        Assert.Equal(5f, v);

        t.Kill();
        Assert.False(t.IsActive());
        tw.Step();
        Assert.Equal(0, TweenManager.Of(tw.World).ActiveCount);
    }

    [Theory]
    [InlineData(0)]    // restarted before its first frame
    [InlineData(7)]    // half-way
    [InlineData(40)]   // long after it completed
    public void A_restart_plays_exactly_like_a_new_tween_from_the_value_then(int framesBefore)
    {
        using var tw = new TestWorld();
        float kept = 1f;
        var t = Tweens.To(() => kept, x => kept = x, 3f, 0.25f).SetAutoKill(false);
        tw.Step(framesBefore);

        // The new tween starts from the value the kept one holds at this moment, so the two must
        // agree bit for bit on all 20 frames, five more than the 0.25 s need.
        float fresh = kept;
        ((Tweener<float>)t).ChangeEndValue(-2f).Restart();
        Tweens.To(() => fresh, x => fresh = x, -2f, 0.25f);
        for (int i = 0; i < 20; i++)
        {
            tw.Step();
            Assert.Equal(fresh, kept);
        }
        Assert.Equal(-2f, kept);
    }

    [Fact]
    public void A_killed_tween_comes_back_with_a_restart_and_runs_after_the_tweens_made_before()
    {
        using var tw = new TestWorld();
        float v = 0f;
        var a = Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false);
        tw.Step();
        a.Kill();
        var b = Tweens.To(() => v, x => v = x, -10f, 0.5f).SetEase(Ease.Linear);
        tw.Step(3);
        Assert.True(v < 0f);

        // Restarted after b was made: both run, and a (now the later one) has the last word each frame.
        a.Restart();
        Assert.True(a.IsActive());
        tw.Step(15);
        // By now b has run 18 of its 30 frames and on its own would be near -6. A positive value
        // is possible because a writes after it, about halfway to 10.
        Assert.True(v > 0f);
        Assert.True(b.IsActive());
    }

    [Fact]
    public void A_restarted_sequence_replays_its_timeline_and_only_the_last_run_completes()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Label");
        float alpha = 1f;
        int completes = 0;
        var seq = Tweens.Sequence();
        seq.Append(go.transform.TweenScale(Vector3.One, 0.1f));
        seq.AppendInterval(0.5f);
        seq.Append(Tweens.To(() => alpha, x => alpha = x, 0f, 0.4f));
        seq.SetAutoKill(false);
        seq.OnComplete(() => completes++);

        go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        tw.Step(45);   // 0.75 s: fading
        Assert.True(alpha < 1f && alpha > 0f);
        Assert.Equal(0, completes);

        // Both values are put back by hand, so the second run has the same distance to cover as
        // the first. The timeline is 0.1 + 0.5 + 0.4 = 1 s, or 60 frames.
        go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        alpha = 1f;
        seq.Restart();
        tw.Step(1);
        Assert.Equal(1f, alpha);
        Assert.True(go.transform.localScale.X > 0.5f && go.transform.localScale.X < 1f);
        tw.Step(30);   // the first run would have ended here
        Assert.Equal(0, completes);
        Assert.Equal(Vector3.One, go.transform.localScale);
        tw.Step(40);
        Assert.Equal(1, completes);
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void Restarting_a_kept_tween_allocates_nothing()
    {
        using var tw = new TestWorld();
        float v = 0f;
        var t = (Tweener<float>)Tweens.To(() => v, x => v = x, 1f, 0.05f).SetAutoKill(false);
        // Warm-up rounds let one-time allocations happen before the measurement. Five frames
        // outlast the 0.05 s tween, so each restart begins from a completed one.
        for (int i = 0; i < 3; i++) { t.ChangeEndValue(i).Restart(); tw.Step(5); }

        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int i = 0; i < 50; i++) { t.ChangeEndValue(i).Restart(); tw.Step(5); }
        }));
        Assert.Equal(49f, v);
    }
}
