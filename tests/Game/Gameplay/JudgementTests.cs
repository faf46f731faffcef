/*
 * These tests follow a press from the input to its judgement: how distance gives a rating, which
 * box a press takes, how fingers, keys and the mouse become lanes, and what a press that finds
 * nothing costs. Most use a GameplayRig: spawn a box at a height above the line, let it settle,
 * queue an input, then step once so that the controller handles it. Scrolling is turned off where
 * a fixed distance matters and left on where notes must travel. The last input tests read
 * LaneInput on its own, without a rig.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class JudgementBandTests
{
    // d = box y − line y; W = min(2, boxSpeed / 8). Bands are inclusive at ±0.5W, ±0.75W, ±0.9W.
    [Theory]
    [InlineData(8f, 0f, HitRating.PERFECT)]
    [InlineData(8f, 0.5f, HitRating.PERFECT)]
    [InlineData(8f, -0.5f, HitRating.PERFECT)]
    [InlineData(8f, 0.51f, HitRating.GOOD)]
    [InlineData(8f, -0.51f, HitRating.GOOD)]
    [InlineData(8f, 0.75f, HitRating.GOOD)]
    [InlineData(8f, -0.75f, HitRating.GOOD)]
    [InlineData(8f, 0.76f, HitRating.COOL)]
    [InlineData(8f, 0.9f, HitRating.COOL)]
    [InlineData(8f, -0.9f, HitRating.COOL)]
    [InlineData(8f, 0.91f, HitRating.BAD)]
    [InlineData(8f, -0.91f, HitRating.BAD)]
    [InlineData(24f, 1f, HitRating.PERFECT)]   // window capped at 2 units, not 3
    [InlineData(24f, 1.01f, HitRating.GOOD)]
    [InlineData(24f, 1.5f, HitRating.GOOD)]
    [InlineData(24f, 1.8f, HitRating.COOL)]
    [InlineData(24f, -1.81f, HitRating.BAD)]
    [InlineData(4f, 0.25f, HitRating.PERFECT)] // half speed: half the distance
    [InlineData(4f, 0.26f, HitRating.GOOD)]
    [InlineData(4f, 0.375f, HitRating.GOOD)]
    [InlineData(4f, 0.45f, HitRating.COOL)]
    [InlineData(4f, -0.46f, HitRating.BAD)]
    public void A_box_at_a_distance_from_the_line_gets_its_band(float boxSpeed, float aboveLine, HitRating expected)
    {
        using var rig = new GameplayRig(boxSpeed);
        var box = rig.Spawn(0, aboveLine);
        // The rating is asked for twice, from the controller and from the plain function with a
        // default speed of 8 and a cap of 2, so the two cannot drift apart. At speed 24 the window
        // is min(2, 3) = 2, so 1.8 = 0.9 × 2 is still COOL; at speed 4 it is 0.5, so 0.375 is the
        // last GOOD. Anything further out is BAD, as the rating itself has no miss.
        Assert.Equal(expected, rig.Gc.GetHitRating(box));
        Assert.Equal(expected, Judgement.Rate(GameplayRig.TapLineY + aboveLine, GameplayRig.TapLineY, Judgement.HitWindow(boxSpeed, 8f, 2f)));
    }

    /// <summary>
    /// The cap only matters once the ratio passes it: 24 / 8 = 3 becomes 2 under a cap of 2, but
    /// stays 3 under a cap of 5.
    /// </summary>
    [Theory]
    [InlineData(8f, 8f, 2f, 1f)]
    [InlineData(16f, 8f, 2f, 2f)]
    [InlineData(24f, 8f, 2f, 2f)]
    [InlineData(6.4f, 8f, 2f, 0.8f)]
    [InlineData(24f, 8f, 5f, 3f)]
    public void The_hit_window_is_the_speed_ratio_up_to_its_cap(float speed, float defaultSpeed, float cap, float expected) =>
        Assert.Equal(expected, Judgement.HitWindow(speed, defaultSpeed, cap), 5);
}

public sealed class JudgementRunTests
{
    // Taps early (+) or late (−) by a known time: the box is offset × boxSpeed from the line.
    [Fact]
    public void Taps_shifted_by_known_offsets_give_the_predicted_counts_streak_and_score()
    {
        using var rig = new GameplayRig(8f);
        // In seconds. At speed 8 the window is 1 unit, and the offsets become 0.24 (PERFECT),
        // 0.624 (GOOD), 0.824 (COOL) and 1.2 (BAD), on both sides of the line.
        float[] offsets = { 0f, 0.03f, -0.03f, 0.078f, -0.078f, 0.103f, -0.103f, 0.15f, -0.15f };
        var expected = new[]
        {
            HitRating.PERFECT, HitRating.PERFECT, HitRating.PERFECT, HitRating.GOOD, HitRating.GOOD,
            HitRating.COOL, HitRating.COOL, HitRating.BAD, HitRating.BAD,
        };
        var got = new List<HitRating>();
        for (int i = 0; i < offsets.Length; i++)
        {
            // Going round the lanes keeps neighbouring notes in different columns, so a tap cannot
            // take the box meant for another.
            int lane = i % 4;
            var box = rig.Spawn(lane, 4f);
            // Time turned into distance: a box that should be hit 0.03 s early has to be 0.03 × 8
            // = 0.24 above the line.
            rig.StepUntilNext(box, offsets[i] * rig.Gc.boxSpeed);
            rig.Input.Tap(lane);
            rig.Step();
            Assert.True(box.isTouched, "note " + i + " was not hit");
            got.Add(box.hitRating);
        }
        Assert.Equal(expected, got);
        Assert.Equal(3, rig.Gc.perfectCount);
        Assert.Equal(2, rig.Gc.goodCount);
        Assert.Equal(2, rig.Gc.coolCount);
        Assert.Equal(2, rig.Gc.badCount);
        Assert.Equal(0, rig.Gc.missCount);
        // The three PERFECT hits come first, and the GOOD after them ends the streak, so nothing
        // is left of it at the end.
        Assert.Equal(0, rig.Gc.perfectStreak);
        // Normal difficulty: PERFECT b = streak + 2 → 5, 6, 7; GOOD 4; COOL 3; BAD 2.
        Assert.Equal(5 + 6 + 7 + 4 + 4 + 3 + 3 + 2 + 2, rig.Gc.score);
        // One health point per note hit, from 15 of 30.
        Assert.Equal(24, rig.Bar.health);
    }

    [Fact]
    public void A_tap_that_finds_nothing_strict_takes_a_box_within_the_loose_reach()
    {
        using var rig = new GameplayRig(8f);
        // 1.2 above: beyond the strict half box (0.8), within 1.5 × W.
        rig.Driver.scroll = false;
        var box = rig.Spawn(2, 1.2f);
        rig.Settle();
        rig.Input.Tap(2);
        rig.Step();
        Assert.True(box.isTouched);
        // The loose reach only decides that the box may be taken. The rating still goes by
        // distance, and 1.2 lies beyond 0.9 × W.
        Assert.Equal(HitRating.BAD, box.hitRating);
    }

    [Fact]
    public void The_lowest_box_of_a_column_is_taken_first()
    {
        using var rig = new GameplayRig(8f);
        rig.Driver.scroll = false;
        // The higher box is spawned first, so picking by order of spawning would take the wrong
        // one. Both are within the strict reach of 0.8.
        var high = rig.Spawn(1, 0.6f);
        var low = rig.Spawn(1, -0.2f);
        rig.Settle();
        rig.Input.Tap(1);
        rig.Step();
        Assert.True(low.isTouched);
        Assert.False(high.isTouched);
    }
}

public sealed class JudgementInputTests
{
    [Fact]
    public void A_finger_above_the_middle_of_the_screen_neither_hits_nor_counts_as_wrong()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var box = rig.Spawn(0, 0f);
        rig.Settle();
        // Directly over the lane of a box on the line, so only the height of the finger can be the
        // reason that nothing happens. Such a touch is dropped before it could count as a wrong
        // tap.
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[0], 0.5f));
        rig.Step();
        Assert.False(box.isTouched);
        Assert.Equal(0, rig.Gc.missCount);
    }

    [Fact]
    public void A_finger_at_the_note_hits_it_by_its_column_whatever_its_height_below_the_middle()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var box = rig.Spawn(3, 0.1f);
        rig.Settle();
        // 0.7 to the side of the lane's centre and just below the middle: the column picks the
        // lane, and the judgement comes from the box's own distance, not from the finger's.
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[3] + 0.7f, -0.2f));
        rig.Step();
        Assert.True(box.isTouched);
        Assert.Equal(HitRating.PERFECT, box.hitRating);
        Assert.Equal(new[] { box.boxID }, rig.touched);
    }

    [Fact]
    public void Two_fingers_in_one_frame_hit_a_chord_one_box_each()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var a = rig.Spawn(0, 0f);
        var b = rig.Spawn(3, 0f);
        rig.Settle();
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[0], -3f));
        rig.Input.AddTouch(2, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[3], -3f));
        // Both touches are handled in this one step, so the first hit must not use up the frame
        // for the other lane.
        rig.Step();
        Assert.True(a.isTouched);
        Assert.True(b.isTouched);
        Assert.Equal(2, rig.Gc.perfectCount);
    }

    [Fact]
    public void Two_presses_of_one_lane_in_one_frame_hit_one_box_and_the_second_is_not_a_wrong_tap()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var box = rig.Spawn(1, 0f);
        rig.Settle();
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[1], -3f));
        // A finger and a key together on the same lane. There is just one box for the two presses,
        // and the one left over must not cost a miss.
        rig.Input.Tap(1);
        rig.Step();
        Assert.True(box.isTouched);
        Assert.Equal(1, rig.Gc.perfectCount);
        Assert.Equal(0, rig.Gc.missCount);
    }

    [Fact]
    public void A_key_held_from_the_start_hits_nothing_a_press_is_needed_per_note()
    {
        using var rig = new GameplayRig();
        // Press keeps the lane held, where Tap is a single press. From here on the lane gives no
        // new press, however many notes go by.
        rig.Input.Press(0);
        rig.Step();
        // The press itself found no box: a wrong tap.
        Assert.Equal(1, rig.Gc.missCount);
        var shortBox = rig.Spawn(0, 1f);
        var longBox = rig.Spawn(0, 4f, size: 4f);
        rig.Step(150);
        Assert.False(shortBox.isJudged);
        Assert.False(longBox.isJudged);
        Assert.Equal(0, rig.Gc.perfectCount + rig.Gc.goodCount + rig.Gc.coolCount + rig.Gc.badCount);
        // Both notes reached the miss line: a short one (1) and a long one of size 4 (2 units).
        Assert.Equal(3, rig.Gc.missCount);
        // The wrong tap costs 2, the short note 2 and the long one 4, leaving 7. The long note
        // weighs two units in health but adds only one to missCount, which is why that stands at
        // 3.
        Assert.Equal(15 - 2 - 2 - 4, rig.Bar.health);
    }

    [Fact]
    public void A_finger_sliding_to_the_next_lane_ends_its_long_note_in_that_frame()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var box = rig.Spawn(0, 0f, size: 6f);
        rig.Settle();
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[0], -3f));
        rig.Step();
        Assert.True(box.canTouchLong);
        // The same finger id carries the hold on. A move that stays in the lane must not end the
        // note; only the later move to lane 1 does.
        rig.Input.AddTouch(1, TouchPhase.Moved, rig.ScreenOf(GameplayRig.LaneX[0], -3f));
        rig.Step();
        Assert.False(box.isTouchEnded);
        rig.Input.AddTouch(1, TouchPhase.Moved, rig.ScreenOf(GameplayRig.LaneX[1], -3f));
        rig.Step();
        Assert.True(box.isTouchEnded);
    }

    [Fact]
    public void Without_a_touch_list_mouse_button_0_is_the_finger()
    {
        using var rig = new GameplayRig();
        // With no touch list, the controller has to read the mouse instead, and goes through the
        // same start, hold and end.
        rig.Input.isTouchPlatform = false;
        rig.Driver.scroll = false;
        var box = rig.Spawn(2, 0f, size: 4f);
        rig.Settle();
        rig.Input.MouseDown(rig.ScreenOf(GameplayRig.LaneX[2], -3f));
        rig.Step();
        Assert.True(box.canTouchLong);
        Assert.Single(rig.Gc.heldBoxes);
        // No new mouse event comes in these frames; the button is still down, and that alone keeps
        // the note held.
        rig.Step(3);
        Assert.False(box.isTouchEnded);
        rig.Input.MouseUp();
        rig.Step();
        Assert.True(box.isTouchEnded);
        Assert.Empty(rig.Gc.heldBoxes);
    }

    [Fact]
    public void Holding_four_lanes_over_many_live_boxes_allocates_nothing_in_the_touch_step()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        // 16 boxes in each lane, from 1 below the line up to 14.75 above it, every third one long,
        // so that the step has both holds and a long search to do.
        for (int i = 0; i < 64; i++) rig.Spawn(i % 4, -1f + i * 0.25f, size: i % 3 == 0 ? 4f : 1.6f);
        rig.Settle();
        for (int lane = 0; lane < 4; lane++) rig.Input.Press(lane);
        rig.Step(3);
        // With the driver off, the calls to HandleTouch below are the only ones, and nothing else
        // in a frame adds to the measurement.
        rig.Driver.enabled = false;
        // Warm-up: lists grow and one-time work is done here, so that the measured calls show only
        // the steady cost.
        for (int i = 0; i < 50; i++) rig.Gc.HandleTouch();
        Assert.Equal(0, TestWorld.SteadyAllocation(() => { for (int i = 0; i < 200; i++) rig.Gc.HandleTouch(); }));
        // Guards the test itself: without a held box, the zero would say nothing about holding.
        Assert.NotEmpty(rig.Gc.heldBoxes);
    }

    [Fact]
    public void The_default_input_maps_d_f_j_k_and_the_arrows_to_lanes_0_to_3()
    {
        using var t = new TestWorld();
        var input = new LaneInput();
        var keys = new[] { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };
        for (int k = 0; k < keys.Length; k++)
        {
            // Eight keys over four lanes: index 1 (F) and index 5 (the down arrow) both give lane
            // 1.
            int lane = k % 4;
            t.World.Input.SetKey(keys[k], true);
            t.Step();
            Assert.True(input.LanePressed(lane));
            Assert.True(input.LaneHeld(lane));
            for (int other = 0; other < 4; other++) if (other != lane) Assert.False(input.LaneHeld(other));
            t.Step();
            // A press lasts for one frame while the hold goes on. That difference is what makes
            // each note need its own press.
            Assert.False(input.LanePressed(lane));
            Assert.True(input.LaneHeld(lane));
            // Let go before the next key is tried; otherwise this lane would still be held when
            // the others are checked.
            t.World.Input.SetKey(keys[k], false);
            t.Step();
            Assert.True(input.LaneReleased(lane));
            Assert.False(input.LaneHeld(lane));
        }
    }

    [Fact]
    public void A_lane_is_released_only_when_none_of_its_keys_is_held()
    {
        using var t = new TestWorld();
        var input = new LaneInput();
        t.World.Input.SetKey(KeyCode.D, true);
        t.World.Input.SetKey(KeyCode.LeftArrow, true);
        t.Step();
        t.World.Input.SetKey(KeyCode.D, false);
        t.Step();
        // D is up, but the left arrow still holds lane 0. Reporting a release here would cut off a
        // long note that the player is still holding.
        Assert.False(input.LaneReleased(0));
        Assert.True(input.LaneHeld(0));
        t.World.Input.SetKey(KeyCode.LeftArrow, false);
        t.Step();
        Assert.True(input.LaneReleased(0));
    }
}

public sealed class JudgementWrongTapTests
{
    [Fact]
    public void A_tap_on_an_empty_lane_is_a_wrong_tap_with_all_its_effects()
    {
        using var rig = new GameplayRig();
        // Set above zero so that the reset by a wrong tap can be seen.
        rig.Gc.perfectStreak = 4;
        rig.Input.Tap(2);
        rig.Step();
        Assert.Equal(1, rig.Gc.missCount);
        Assert.Equal(0, rig.Gc.perfectStreak);
        Assert.Equal(13, rig.Bar.health);               // 1 × the decrease rate 2
        Assert.Equal(1, rig.missOrWrongEvents);
        Assert.Equal(1, Haptics.heavyCount);
        // The number at the end of the trigger is the lane, so the character reacts in the
        // direction that was pressed.
        Assert.Contains("MissNote2", CharacterRig.SetTriggers(rig.Me));
        Assert.Equal(rig.Me.colorChangeWhenMiss, rig.Me.spriteRenderer!.color);
    }

    [Fact]
    public void A_tap_on_a_lane_whose_note_has_already_passed_the_line_is_only_logged()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        // Too far below the line to be taken, but not judged yet. The lane is therefore not empty,
        // and that spares the player a wrong tap.
        var passed = rig.Spawn(1, -1.7f);
        rig.Settle();
        rig.Input.Tap(1);
        rig.Step();
        Assert.False(passed.isTouched);
        Assert.Equal(0, rig.Gc.missCount);
        Assert.Contains(Debug.History, l => l.Message.StartsWith("have box miss press ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_beside_the_lanes_counts_against_the_nearest_lane()
    {
        using var rig = new GameplayRig();
        // To the right of the last lane: the tap is not ignored but goes to lane 3, as the trigger
        // shows.
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(5f, -3f));
        rig.Step();
        Assert.Equal(1, rig.Gc.missCount);
        Assert.Contains("MissNote3", CharacterRig.SetTriggers(rig.Me));
    }

    [Fact]
    public void A_tap_is_not_wrong_when_an_earlier_finger_of_the_frame_found_a_box()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        rig.Spawn(0, 0f);
        rig.Settle();
        rig.Input.AddTouch(1, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[0], -3f));
        // Lane 3 is empty, and on its own this press would be a wrong tap. The finger before it
        // found the box in lane 0, which excuses the rest of the frame.
        rig.Input.AddTouch(2, TouchPhase.Began, rig.ScreenOf(GameplayRig.LaneX[3], -3f));
        rig.Step();
        Assert.Equal(0, rig.Gc.missCount);
    }
}
