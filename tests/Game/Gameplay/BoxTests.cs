/*
 * Checks note boxes from set-up to their return to the pool: size, touch, judgement, hold, miss
 * and the look they take from a theme. Most tests build a GameplayRig, spawn a box by lane and
 * height above the hit line, tap a lane or let the box scroll, then read the counters on rig.Gc
 * and the health on rig.Bar. A test that taps a box with scrolling off usually calls Settle first,
 * because a touch made before the first fixed step after set-up is undone. The event bus is static
 * state, so the test that installs one also removes it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class BoxTests
{
    /// <summary>
    /// Keeps each offer in call order and answers true just for the type in takes, which tells the
    /// game that the event was handled. While takes is null the comparison is false for any type,
    /// so the default handling goes on.
    /// </summary>
    sealed class RecordingBus : INoteEventBus
    {
        public readonly List<(NoteEventType type, string json)> offers = new();
        public NoteEventType? takes;
        public bool HandleEvent(NoteEventType type, JsonObject data)
        {
            // Stored as text at once, so a later change to the JsonObject cannot alter what was
            // recorded.
            offers.Add((type, data.ToJsonString()));
            return takes == type;
        }
    }

    /// <summary>
    /// The limit is inclusive: 2.8 is already a long note, 2.79 is still a short one.
    /// </summary>
    [Theory]
    [InlineData(2.8f, true)]
    [InlineData(2.79f, false)]
    [InlineData(0.5f, false)]
    public void A_note_is_long_from_size_2_8(float size, bool isLong) => Assert.Equal(isLong, BoxBase.IsLongNote(0, size));

    /// <summary>
    /// The divisor 3.2 is twice the box size 1.6 passed in. For example 3.3 / 3.2 is just above 1
    /// and gives 2, 6.5 / 3.2 is just above 2 and gives 3, size 0 is raised to 1, and 20 / 3.2
    /// would round up to 7 but is capped at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2.8f, 1)]
    [InlineData(3.2f, 1)]
    [InlineData(3.3f, 2)]
    [InlineData(6.4f, 2)]
    [InlineData(6.5f, 3)]
    [InlineData(20f, 3)]
    public void Length_units_are_ceil_of_size_over_3_2_between_1_and_3(float size, int units) =>
        Assert.Equal(units, ScoreRules.LengthUnits(size, 1.6f, 3));

    [Fact]
    public void Sizes_scale_a_short_box_to_the_box_size_and_stretch_a_long_one_s_line()
    {
        // Size 2.79 falls just under the long limit, so the whole box takes the scale 1.6. Size 5
        // is long, so its line object is switched on and stretched to 4, which is not the note
        // size itself.
        using var rig = new GameplayRig();
        var s = rig.Spawn(0, 3f, size: 2.79f);
        Assert.Equal(new Vector3(1.6f, 1.6f, 0f), s.transform.localScale);
        var l = rig.Spawn(1, 3f, size: 5f);
        Assert.True(l.lineObj!.activeSelf);
        Assert.Equal(new Vector3(1f, 4f, 0f), l.lineObj.transform.localScale);
    }

    /// <summary>
    /// There is no Settle call here on purpose: the first tap has to land before the reset that
    /// follows set-up. That reset clears isTouched, so the second tap counts as a touch, yet
    /// perfectCount stays at 1.
    /// </summary>
    [Fact]
    public void A_touch_before_the_first_fixed_step_after_set_up_is_undone_and_can_happen_again()
    {
        using var rig = new GameplayRig();
        // With scrolling off the box is still on the hit line when the second tap comes.
        rig.Driver.scroll = false;
        var box = rig.Spawn(0, 0f);
        rig.Input.Tap(0);
        rig.Step();
        Assert.True(box.isJudged);
        rig.Step(2);
        Assert.False(box.isTouched);
        rig.Input.Tap(0);
        rig.Step();
        Assert.True(box.isTouched);
        // The judgement of a use is made once.
        Assert.Equal(1, rig.Gc.perfectCount);
    }

    /// <summary>
    /// Health starts at 15. Damage 1.5 doubled takes 3 away and leaves 12, while damage 0 leaves it
    /// untouched although the note is still sung.
    /// </summary>
    [Theory]
    [InlineData(0f, 15)]
    [InlineData(1.5f, 12)]     // × the decrease rate 2
    public void The_opponent_touches_its_own_notes_at_the_hit_line_and_drains_with_the_stage_damage(float damage, int health)
    {
        using var rig = new GameplayRig();
        rig.Map.enemyDamage = damage;
        var box = rig.Spawn(2, 1f, opponent: true, animIndex: 6);
        // The box starts 1 above the hit line and is still untouched after 6 steps, so the touch
        // must fall within the next 4.
        rig.Step(6);
        Assert.False(box.isTouched);
        rig.Step(4);
        Assert.True(box.isTouched);
        Assert.Equal(health, rig.Bar.health);
        // The trigger follows animIndex 6, not lane 2.
        Assert.Contains("Sing6", CharacterRig.SetTriggers(rig.Op));
        // Nothing is judged or scored for the opponent, and its notes never miss.
        Assert.Equal(0, rig.Gc.perfectCount + rig.Gc.goodCount + rig.Gc.coolCount + rig.Gc.badCount);
        // Long enough for the box to scroll well past the line, where a player's note would have
        // counted as a miss.
        rig.Step(60);
        Assert.Equal(0, rig.Gc.score);
        Assert.Equal(0, rig.Gc.missCount);
    }

    [Fact]
    public void The_opponent_holds_its_long_notes_by_the_distance_travelled()
    {
        using var rig = new GameplayRig();
        var box = rig.Spawn(1, 0.5f, size: 4f, opponent: true);
        rig.T.StepUntil(() => box.isTouched, 30);
        Assert.Contains("SingLongStart1", CharacterRig.SetTriggers(rig.Op));
        rig.T.StepUntil(() => box.isTouchEnded, 60);
        // Travel is added up step by step, so the hold of a size 4 note can end slightly off 4 and
        // is checked as a range.
        Assert.InRange(box.holdLength, 3.8f, 4.1f);
        Assert.Contains("SingLongEnd1", CharacterRig.SetTriggers(rig.Op));
        Assert.Equal(0, rig.Gc.score);
    }

    /// <summary>
    /// Nobody taps this box, so it scrolls over the miss line and is released. The pool then holds
    /// one free box, and the next spawn must reuse it with its touch and miss flags cleared;
    /// otherwise the new note would start out as already missed.
    /// </summary>
    [Fact]
    public void A_box_past_the_miss_line_goes_back_to_its_pool_inactive_and_serves_the_next_note()
    {
        using var rig = new GameplayRig();
        var box = rig.Spawn(0, 0f);
        rig.T.StepUntil(() => !box.gameObject.activeSelf, 60);
        Assert.Empty(rig.Gc.boxSquarePool.usedObjects);
        Assert.Single(rig.Gc.boxSquarePool.freeObjects);
        var again = rig.Spawn(3, 2f);
        Assert.Same(box, again);
        Assert.False(again.hasReachedMissLine);
        Assert.False(again.isTouched);
        Assert.Equal(3, again.lane);
    }

    [Fact]
    public void A_hidden_note_is_touched_judged_and_scored_like_a_shown_one_and_stays_hidden()
    {
        using var rig = new GameplayRig();
        rig.Driver.scroll = false;
        var box = rig.Spawn(1, 0f);
        // Sets the spawned box up a second time in its own place, now with its icon hidden.
        box.initBox(box.boxID, 1, 0f, 0f, box.transform.localPosition, 1, 1, false, false, "");
        Assert.False(box.icon!.enabled);
        // Lets the reset after set-up pass first, so the tap below is not undone.
        rig.Settle();
        Assert.False(box.icon.enabled);
        rig.Input.Tap(1);
        rig.Step();
        Assert.True(box.isJudged);
        // One perfect short note scores 5, the same as for a visible box.
        Assert.Equal(5, rig.Gc.score);
        Assert.False(box.icon.enabled);
    }

    /// <summary>
    /// Sprites are picked by lane from one of two lists: lane 2 gives theirs[2], and once
    /// opNoteSameWithPlayer is set lane 3 gives mine[3]. They are compared by identity, so the
    /// pictures themselves do not matter.
    /// </summary>
    [Fact]
    public void Opponent_notes_use_the_opponent_sprites_unless_they_are_drawn_like_the_players()
    {
        using var rig = new GameplayRig();
        var mine = new Sprite?[4];
        var theirs = new Sprite?[4];
        for (int i = 0; i < 4; i++)
        {
            mine[i] = Sprite.Create(Texture2D.Solid(2, 2, Color.white), new BeatDuel.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            theirs[i] = Sprite.Create(Texture2D.Solid(2, 2, Color.red), new BeatDuel.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        }
        var theme = new GameObject("Theme").AddComponent<NoteThemeLook>();
        theme.iconSpriteList = mine;
        theme.iconSpriteListOpponent = theirs;
        // The theme goes on the prefab before the first spawn, because the boxes get their look
        // from it.
        rig.Gc.boxSquarePrefab!.GetComponent<BoxBase>()!.theme = theme;
        var a = rig.Spawn(2, 3f, opponent: true);
        Assert.Same(theirs[2], a.icon!.sprite);
        rig.Gc.opNoteSameWithPlayer = true;
        var b = rig.Spawn(3, 3f, opponent: true);
        Assert.Same(mine[3], b.icon!.sprite);
    }

    [Fact]
    public void Touches_and_misses_are_offered_to_the_event_bus_which_can_take_the_default_away()
    {
        using var rig = new GameplayRig();
        var bus = new RecordingBus { takes = NoteEventType.TOUCHED_NOTE };
        // The bus is static and outlives this rig, so the finally block must clear it even when an
        // assertion fails; otherwise later tests would send their events here.
        NoteEventBus.Current = bus;
        try
        {
            rig.Driver.scroll = false;
            rig.Spawn(0, 0f, animIndex: 4);
            rig.Settle();
            rig.Input.Tap(0);
            rig.Step();
            // The health change of the touch is skipped; the judgement and the score still happen.
            Assert.Equal(15, rig.Bar.health);
            Assert.Equal(1, rig.Gc.perfectCount);
            Assert.Equal(5, rig.Gc.score);
            // note_id carries the animIndex 4, not the lane 0.
            Assert.Equal((NoteEventType.TOUCHED_NOTE, "{\"note_id\":4,\"note_tag\":\"\",\"playerSection\":true}"), bus.offers[0]);

            // Now touches go unclaimed and misses are taken. The untapped note scrolls past the
            // miss line, the bus is offered the miss, and missCount stays 0 because the default
            // was skipped.
            bus.takes = NoteEventType.MISS_NOTE;
            rig.Driver.scroll = true;
            rig.Spawn(1, 0f);
            rig.Step(40);
            Assert.Contains(bus.offers, o => o.type == NoteEventType.MISS_NOTE);
            Assert.Equal(0, rig.Gc.missCount);
        }
        finally { NoteEventBus.Current = null; }
    }

    /// <summary>
    /// No tap is sent: test mode touches the notes itself. With the miss line this close to the hit
    /// line, a touch that came late would show up in missCount.
    /// </summary>
    [Fact]
    public void In_test_mode_every_note_plays_itself_perfectly_at_a_miss_line_just_above_the_hit_line()
    {
        using var rig = new GameplayRig();
        rig.Gc.Services.Config.isTestMode = true;
        rig.Gc.bottom1Transform!.localPosition = new Vector3(0, -2.85f, 0);
        var s = rig.Spawn(0, 2f);
        var l = rig.Spawn(1, 2f, size: 4f);
        // Marked before stepping; the final assertion expects safePositionY to have been raised
        // beyond 99999 by the end.
        l.isLastBox = true;
        rig.Step(120);
        Assert.Equal(HitRating.PERFECT, s.hitRating);
        Assert.Equal(HitRating.PERFECT, l.hitRating);
        // Exactly the note's size, unlike the opponent's hold, which is checked as a range.
        Assert.Equal(4f, l.holdLength);
        Assert.Equal(0, rig.Gc.missCount);
        Assert.Equal(2, rig.Gc.perfectCount);
        Assert.True(rig.Gc.safePositionY > 99999f);
    }

    [Fact]
    public void Note_templates_of_a_theme_become_boxes_with_the_theme_sprites()
    {
        using var t = new TestWorld();
        // Must come before the loads below, which ask Resources for the theme's templates by path.
        NoteThemeTemplates.Register(t.World);
        var tmpl = Resources.Load<GameObject>(NoteThemeTemplates.LongNotePath(NoteThemeTemplates.DefaultTheme))!;
        var box = NoteBoxTemplates.Prepare(tmpl)!;
        // Preparing a template twice returns the same box, so callers may repeat it without adding
        // a second one.
        Assert.Same(box, NoteBoxTemplates.Prepare(tmpl));
        // The box refers to the template's look for its sprites; the renderers are its own parts.
        var look = tmpl.GetComponent<NoteThemeLook>()!;
        Assert.Same(look, box.theme);
        Assert.Equal(4, look.iconSpriteList.Length);
        Assert.All(look.iconSpriteList, Assert.NotNull);
        Assert.Same(look.lineObj, box.lineObj);
        Assert.NotNull(box.lineObj);
        var copy = EngineObject.Instantiate(tmpl);
        var b = copy.GetComponent<BoxBase>()!;
        // Instantiating must point the icon at the copy's own child. If it still pointed into the
        // template, changing one note's icon would change the template.
        Assert.True(b.icon!.transform.IsChildOf(copy.transform));

        var tap = EngineObject.Instantiate(Resources.Load<GameObject>(NoteThemeTemplates.TapAreaPath(NoteThemeTemplates.DefaultTheme))!);
        var keys = NoteBoxTemplates.AttachLaneKeys(tap);
        Assert.Equal(4, keys.Length);
        Assert.All(keys, k => Assert.Equal(3, k!.spriteList.Length));
        // The keys come back in hierarchy order, with inactive objects included.
        Assert.Equal(keys, tap.GetComponentsInChildren<ImageAnimate>(true));
    }
}
