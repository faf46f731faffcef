/*
 * Checks scoring from the formulas in ScoreRules up to notes played in a GameplayRig. The rig
 * tests spawn a note, step until the next frame brings it to the wanted distance, give the lane
 * input and step once more so that this frame reads it. They then compare the controller's score,
 * streak and misses, the health bar or the effect pool. The expected numbers assume the rig's
 * start: 15 health, difficulty 1 and no streak unless the test sets one.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// These rules are plain functions of their arguments, so no world or rig is opened here.
/// </summary>
public sealed class ScoreRuleTests
{
    /// <summary>
    /// A perfect weighs 1, a good 0.75, a cool 0.5, a bad 0.25 and a miss 0, divided by the number
    /// judged. Five perfects and a cool give 5.5 / 6 = 91.666…, cut to 91.66. With nothing judged
    /// the result is 100, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, 0, 1, 75f)]
    [InlineData(2, 0, 0, 0, 1, 66.66f)]   // cut, not 66.67
    [InlineData(1, 0, 0, 0, 2, 33.33f)]
    [InlineData(0, 0, 0, 0, 0, 100f)]     // nothing judged yet
    [InlineData(0, 0, 0, 1, 0, 25f)]
    [InlineData(1, 1, 1, 1, 1, 50f)]
    [InlineData(0, 1, 0, 0, 2, 25f)]
    [InlineData(0, 0, 0, 0, 4, 0f)]
    [InlineData(5, 0, 1, 0, 0, 91.66f)]
    public void Accuracy_weights_the_judgements_and_is_cut_to_two_decimals(int p, int g, int c, int b, int m, float expected) =>
        Assert.Equal(expected, ScoreRules.Accuracy(p, g, c, b, m));

    /// <summary>
    /// Cut to two decimals like the accuracy: 1 / 7 is 14.2857…, so 14.28. With no box passed the
    /// share is 0, where the accuracy starts at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(2, 3, 66.66f)]
    [InlineData(1, 3, 33.33f)]
    [InlineData(3, 3, 100f)]
    [InlineData(1, 7, 14.28f)]
    public void The_perfect_share_counts_against_the_player_boxes_passed(int perfect, int passed, float expected) =>
        Assert.Equal(expected, ScoreRules.PerfectPercent(perfect, passed));

    // Short notes: (b + k + 1) × boost, truncated; b = streak + 2, 2, 1, 0.
    [Theory]
    [InlineData(HitRating.BAD, 0, 1, 1f, 2)]
    [InlineData(HitRating.COOL, 0, 1, 1f, 3)]
    [InlineData(HitRating.GOOD, 0, 1, 1f, 4)]
    [InlineData(HitRating.PERFECT, 1, 1, 1f, 5)]
    [InlineData(HitRating.PERFECT, 4, 1, 1f, 8)]
    [InlineData(HitRating.GOOD, 0, 0, 0.8f, 2)]   // speed-down boost on easy: trunc(0.8 × 3)
    [InlineData(HitRating.GOOD, 0, 2, 2f, 10)]    // speed-up boost on hard
    [InlineData(HitRating.BAD, 0, 0, 0.8f, 0)]
    public void Short_note_points(HitRating r, int streak, int difficulty, float boost, int expected) =>
        Assert.Equal(expected, ScoreRules.ShortNoteScore(ScoreRules.TouchedBonus(r, streak), difficulty, boost));

    /// <summary>
    /// The hold is counted in started units of 1.6, so exactly 1.6 is one unit and 1.61 is already
    /// two. Bonus and difficulty are added as they are, without the extra 1 and the boost of a
    /// short note.
    /// </summary>
    [Theory]
    [InlineData(5f, HitRating.GOOD, 0, 2, 8)]      // ceil(5 / 1.6) + 2 + 2
    [InlineData(0f, HitRating.PERFECT, 1, 1, 4)]   // released at once: 0 + b + k
    [InlineData(1.6f, HitRating.BAD, 0, 0, 1)]
    [InlineData(1.61f, HitRating.BAD, 0, 0, 2)]
    public void Long_note_points(float hold, HitRating r, int streak, int difficulty, int expected) =>
        Assert.Equal(expected, ScoreRules.LongNoteScore(hold, 1.6f, ScoreRules.TouchedBonus(r, streak), difficulty));

    [Fact]
    public void The_streak_suffix_starts_at_the_second_perfect()
    {
        Assert.Equal("", NumberText.StreakSuffix(0));
        Assert.Equal("", NumberText.StreakSuffix(1));
        Assert.Equal(" x2", NumberText.StreakSuffix(2));
        Assert.Equal(" x999", NumberText.StreakSuffix(999));
        Assert.Equal(" x1000", NumberText.StreakSuffix(1000));
        // Two calls give the same string object, so the suffix is kept and not built again for
        // each call.
        Assert.Same(NumberText.StreakSuffix(37), NumberText.StreakSuffix(37));
    }
}

/// <summary>
/// A long note gives its health point at the touch but its score at the end of the hold, from the
/// length held and the streak at that moment.
/// </summary>
public sealed class ScoreLongNoteTests
{
    /// <summary>
    /// Returns with the lane still pressed, so the caller decides when to release. The press is
    /// given before the last Step, because that step is the frame that judges it. The perfect
    /// raises the streak by one.
    /// </summary>
    static BoxBase PressLongNoteAtTheLine(GameplayRig rig, int lane, float size)
    {
        var box = rig.Spawn(lane, 3f, size: size);
        rig.StepUntilNext(box, 0f);
        rig.Input.Press(lane);
        rig.Step();
        Assert.True(box.canTouchLong);
        Assert.Equal(HitRating.PERFECT, box.hitRating);
        return box;
    }

    [Fact]
    public void A_long_note_held_until_its_tail_passes_scores_its_length_and_adds_its_hold_health()
    {
        using var rig = new GameplayRig();
        var box = PressLongNoteAtTheLine(rig, 1, 4f);
        Assert.Equal(16, rig.Bar.health);   // one point at the touch
        // Enough frames for all 4 units to pass, so the hold ends by itself while the lane is
        // still pressed. Any hold in the range checked below rounds up to 3 units: 3.9 / 1.6 is
        // about 2.4.
        rig.Step(40);
        Assert.True(box.isTouchEnded);
        rig.Input.Release(1);
        rig.Step();
        // The last frame the finger still found the note (its tail is past the line in the next).
        Assert.InRange(box.holdLength, 4f - rig.StepDistance, 4f);
        // ceil(hold / 1.6) + (streak 1 + 2) + normal 1.
        Assert.Equal(3 + 3 + 1, rig.Gc.score);
        // calculateLength(≈4) = 2 units: one more point at the end.
        Assert.Equal(17, rig.Bar.health);
        Assert.Equal(0, rig.Gc.missCount);
    }

    [Fact]
    public void A_long_note_released_early_scores_what_was_held_and_adds_no_hold_health()
    {
        using var rig = new GameplayRig();
        var box = PressLongNoteAtTheLine(rig, 2, 6.5f);
        rig.Step(7);
        rig.Input.Release(2);
        rig.Step();
        Assert.True(box.isTouchEnded);
        // Both ends of this range round up to one unit of 1.6, so the score below does not depend
        // on the exact frame of the release.
        Assert.InRange(box.holdLength, 0.8f, 1.1f);
        Assert.Equal(1 + 3 + 1, rig.Gc.score);
        // Still 15 + 1 from the touch: the point for holding is paid when the tail passes, not at
        // an early release.
        Assert.Equal(16, rig.Bar.health);
        // The rest of the note scrolls past untouched-free: no miss for a touched note.
        rig.Step(120);
        Assert.Equal(0, rig.Gc.missCount);
    }

    [Fact]
    public void A_long_note_tapped_and_released_in_one_frame_scores_only_its_bonus()
    {
        using var rig = new GameplayRig();
        var box = rig.Spawn(0, 3f, size: 4f);
        rig.StepUntilNext(box, 0f);
        // Press and release reach the same frame, so the hold is 0 and adds 0 units, not a started
        // one. The bonus of streak 1 + 2 and the difficulty 1 remain.
        rig.Input.Tap(0);
        rig.Step();
        Assert.True(box.isTouchEnded);
        Assert.Equal(0f, box.holdLength);
        Assert.Equal(0 + 3 + 1, rig.Gc.score);
        Assert.Equal(16, rig.Bar.health);
    }

    [Fact]
    public void The_streak_of_a_long_note_is_the_one_at_release()
    {
        using var rig = new GameplayRig();
        rig.Gc.perfectStreak = 2;
        // A short note of another lane that nobody touches reaches the miss line during the hold.
        rig.Spawn(3, 2.2f);
        var box = PressLongNoteAtTheLine(rig, 1, 4f);
        // The short note started 0.8 units lower and is past the hit line by now, but not yet at
        // the miss line. The perfect touch therefore still counts as 2 + 1.
        Assert.Equal(3, rig.Gc.perfectStreak);
        rig.Step(40);
        Assert.True(box.isTouchEnded);
        Assert.Equal(1, rig.Gc.missCount);
        // The miss during the hold set the streak to 0, so the bonus is 0 + 2. With the streak of
        // 3 from the touch the score would be 3 + 5 + 1 = 9.
        Assert.Equal(3 + 2 + 1, rig.Gc.score);
    }

    [Fact]
    public void A_tap_on_an_empty_lane_while_another_finger_holds_a_long_note_is_not_a_wrong_tap()
    {
        using var rig = new GameplayRig();
        var box = PressLongNoteAtTheLine(rig, 1, 6f);
        // With no note held, a tap on an empty lane counts as a miss and breaks the streak, as the
        // not-die test shows.
        rig.Input.Tap(3);
        rig.Step();
        Assert.Equal(0, rig.Gc.missCount);
        Assert.Equal(1, rig.Gc.perfectStreak);
        Assert.False(box.isTouchEnded);
    }
}

/// <summary>
/// A miss comes from an untouched note at the miss line or from a tap with no note to hit. It
/// counts once and ends the streak; an untouched note also costs 2 health for each length unit.
/// </summary>
public sealed class ScoreMissTests
{
    [Fact]
    public void An_untouched_short_note_at_the_miss_line_is_one_miss_that_breaks_the_streak()
    {
        using var rig = new GameplayRig();
        rig.Gc.perfectStreak = 5;
        rig.Spawn(0, 1f);
        rig.Step(40);
        Assert.Equal(1, rig.Gc.missCount);
        Assert.Equal(0, rig.Gc.perfectStreak);
        Assert.Equal(13, rig.Bar.health);
        Assert.Equal(1, rig.missOrWrongEvents);
        Assert.Equal(0, rig.Gc.score);
    }

    /// <summary>
    /// Length changes the health lost, not the number of misses. The units stop at 3, so sizes 6.5
    /// and 20 both leave 15 - 6 = 9.
    /// </summary>
    [Theory]
    [InlineData(2.8f, 1)]
    [InlineData(3.3f, 2)]
    [InlineData(6.5f, 3)]
    [InlineData(20f, 3)]
    public void An_untouched_long_note_misses_with_its_length_units(float size, int units)
    {
        using var rig = new GameplayRig();
        rig.Spawn(0, 0.5f, size: size);
        // The tail of the 20-unit note is still far above the line after these frames, so the miss
        // is judged at the head.
        rig.Step(40);
        Assert.Equal(1, rig.Gc.missCount);
        Assert.Equal(15 - 2 * units, rig.Bar.health);
    }

    [Fact]
    public void With_not_die_set_a_miss_counts_and_breaks_the_streak_but_takes_no_health()
    {
        using var rig = new GameplayRig();
        // Set after the rig is made, because this value belongs to the world that is open.
        GameController.notDie = true;
        rig.Gc.perfectStreak = 3;
        rig.Input.Tap(1);
        rig.Step();
        Assert.Equal(1, rig.Gc.missCount);
        Assert.Equal(0, rig.Gc.perfectStreak);
        Assert.Equal(15, rig.Bar.health);
        Assert.Equal(1, rig.missOrWrongEvents);
    }

    [Fact]
    public void A_miss_between_two_perfects_makes_the_second_one_a_first_again()
    {
        using var rig = new GameplayRig();
        var a = rig.Spawn(0, 3f);
        rig.StepUntilNext(a, 0f);
        rig.Input.Tap(0);
        rig.Step();
        rig.Input.Tap(2);   // wrong tap
        rig.Step();
        var b = rig.Spawn(1, 3f);
        rig.StepUntilNext(b, 0f);
        rig.Input.Tap(1);
        rig.Step();
        Assert.Equal(HitRating.PERFECT, b.hitRating);
        Assert.Equal(1, rig.Gc.perfectStreak);
        // Each perfect gives streak 1 + 2, difficulty 1 and the fixed 1. Without the wrong tap
        // between them the second would have a streak of 2 and give 6.
        Assert.Equal(5 + 5, rig.Gc.score);
    }

    [Fact]
    public void Counters_follow_the_boxes_across_the_top_and_out_past_the_miss_line()
    {
        using var rig = new GameplayRig();
        rig.Spawn(0, 12f);                 // above the top marker at first
        rig.Spawn(1, 12f, opponent: true);
        rig.Step();
        Assert.Equal(0, rig.Gc.boxInScreenCount);
        rig.T.StepUntil(() => rig.Gc.boxInScreenCount == 2, 60);
        rig.Step(150);
        // Both boxes count as passed, but the opponent's stays out of the player's count, which is
        // what the perfect share divides by.
        Assert.Equal(2, rig.Gc.boxPassCount);
        Assert.Equal(1, rig.Gc.playerBoxPassCount);
        Assert.Equal(0f, rig.Gc.GetPerfectPercent());
        Assert.Equal(0f, rig.Gc.GetAccuracy());   // one miss, nothing else
    }

    [Fact]
    public void The_score_to_report_is_handed_over_once()
    {
        using var rig = new GameplayRig();
        // updateScore takes the new total, not points to add: going from 40 to 55 leaves 15 to
        // report.
        rig.Gc.updateScore(40);
        Assert.Equal(40, rig.Gc.playScore.TakeScoreToReport());
        // A revival hands the score over, play goes on, and the next report carries only the new points.
        rig.Gc.updateScore(55);
        Assert.Equal(15, rig.Gc.playScore.TakeScoreToReport());
        Assert.Equal(0, rig.Gc.playScore.TakeScoreToReport());
        // Reset also forgets what was handed over; otherwise the next 7 points would be measured
        // against the 55 already reported.
        rig.Gc.playScore.Reset();
        rig.Gc.updateScore(7);
        Assert.Equal(7, rig.Gc.playScore.TakeScoreToReport());
    }
}

public sealed class ScoreTouchEffectTests
{
    /// <summary>
    /// The time sets how long an effect stays among the used objects: 0.5 s lets a test see it go
    /// back, 100 s keeps each one there to be counted.
    /// </summary>
    static GameObject EffectTemplate(World w, float time) => w.BuildTemplate("fx", root =>
    {
        root.AddComponent<SpriteRenderer>();
        root.AddComponent<TouchEffect>().time = time;
    });

    [Fact]
    public void A_perfect_shows_a_pooled_effect_that_goes_back_after_its_time_without_hiding()
    {
        using var rig = new GameplayRig();
        rig.Gc.touchEffectPrefab = EffectTemplate(rig.World, 0.5f);
        // Without scrolling the note stays on the line, so its position can still be compared with
        // the effect's after the tap.
        rig.Driver.scroll = false;
        var box = rig.Spawn(0, 0f);
        rig.Settle();
        rig.Input.Tap(0);
        rig.Step();
        var pool = rig.Gc.touchEffectPool;
        Assert.Single(pool.usedObjects);
        var fx = pool.usedObjects[0];
        Assert.Equal(box.transform.position, fx.transform.position);
        rig.Step(40);
        Assert.Empty(pool.usedObjects);
        Assert.Single(pool.freeObjects);
        // A returned effect stays active, so the free list, not activeSelf, tells that it can be
        // used again.
        Assert.True(fx.activeSelf);
        // The next perfect reuses it.
        var b2 = rig.Spawn(1, 0f);
        rig.Settle();
        rig.Input.Tap(1);
        rig.Step();
        Assert.Same(fx, pool.usedObjects[0]);
    }

    [Fact]
    public void A_judgement_other_than_perfect_shows_no_effect_and_a_perfect_long_note_shows_one_per_1_5_units_held()
    {
        using var rig = new GameplayRig();
        rig.Gc.touchEffectPrefab = EffectTemplate(rig.World, 100f);
        var good = rig.Spawn(0, 3f, size: 6f);
        // Midway between the distances 0.5 and 0.75 that bound GOOD in a window of 1, so being off
        // by part of a frame's scroll does not change the rating.
        rig.StepUntilNext(good, 0.625f);
        rig.Input.Press(0);
        rig.Step();
        Assert.Equal(HitRating.GOOD, good.hitRating);
        rig.Step(50);
        rig.Input.Release(0);
        rig.Step();
        // The note was held for its whole length, so neither the touch nor the hold shows an
        // effect when the rating is not perfect.
        Assert.Empty(rig.Gc.touchEffectPool.usedObjects);

        var perfect = rig.Spawn(1, 3f, size: 6f);
        rig.StepUntilNext(perfect, 0f);
        rig.Input.Press(1);
        rig.Step();
        Assert.Single(rig.Gc.touchEffectPool.usedObjects);
        rig.Step(60);
        // The hold does not go beyond the note's 6 units, so a further effect at more than 6 is
        // not reached.
        Assert.True(perfect.isTouchEnded);
        // Held for about 6 units: the touch, then at more than 1.5, 3 and 4.5 units.
        Assert.Equal(4, rig.Gc.touchEffectPool.usedObjects.Count);
    }
}
