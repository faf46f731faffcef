/*
 * These tests check the health bar: how it starts, moves, clamps, raises its death event and shows
 * the two faces. The constructor builds a stage with two characters and a bar on a canvas, and
 * each test drives that bar through Reset, Decrease, Increase or RefillFull. Numbers and texts
 * change at once, but the fill and the slider move over time, so tests on them step the world
 * first. The expected values rest on the configured defaults: a maximum of 30, a start at half, a
 * decrease rate of 2 and an increase rate of 1.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class HealthBarTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the world already exists when the
    /// first GameObject is made. xUnit builds a new instance for each test case, theory rows
    /// included, so no bar or death count carries over.
    /// </summary>
    readonly TestWorld t = new();
    readonly MapData stage;
    readonly Character me, op;
    readonly HealthBar bar;
    /// <summary>
    /// Raised by the onDie handler that the constructor subscribes; tests compare it to see on
    /// which calls the event fired, not just whether it did.
    /// </summary>
    int deaths;

    static Sprite Face(int w, int h) => Sprite.Create(Texture2D.Solid(w, h, Color.white), new BeatDuel.Engine.Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    public HealthBarTests()
    {
        var root = new GameObject("Stage");
        stage = root.AddComponent<MapData>();
        me = CharacterRig.Make("me", root.transform);
        op = CharacterRig.Make("op", root.transform);
        me.icon = Face(100, 100);
        // Half as high as the normal face at the same width, so a test can tell from the icon's
        // height alone that the proportions were applied again after a swap.
        me.iconDie = Face(100, 50);
        op.icon = Face(100, 100);
        op.iconDie = Face(100, 50);
        stage.myPlayer = me;
        stage.opPlayer = op;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvas, 0);
        var barGo = new GameObject("HealthBar", typeof(RectTransform));
        barGo.transform.SetParent(canvas.transform, false);
        bar = GameplayTemplates.BuildHealthBar(barGo);
        bar.onDie += () => deaths++;
    }

    public void Dispose()
    {
        // A static reference outlives the test world, so it is cleared here; otherwise the health
        // boost of one test could reach the next one's Reset.
        LevelController.ins = null;
        t.Dispose();
    }

    [Fact]
    public void Reset_with_the_defaults_gives_half_of_30_and_the_bar_moves_to_the_middle()
    {
        bar.Reset(stage);
        Assert.Equal(30, bar.maxHealth);
        Assert.Equal(15, bar.health);
        Assert.Equal("15", bar.txtHealth!.text);
        t.Step(40);
        Assert.Equal(0.5f, bar.fillImage!.fillAmount, 4);
        Assert.Equal(0.5f, bar.iconSlider!.value, 4);
    }

    [Theory]
    [InlineData(0, false, 30, 15)]
    [InlineData(31, false, 31, 15)]   // half, truncated
    [InlineData(0, true, 60, 30)]     // the health boost (rate 2)
    [InlineData(-5, false, 30, 15)]   // no stage maximum: the configured one
    public void Reset_takes_the_stage_maximum_and_the_health_boost(int stageMax, bool boost, int max, int health)
    {
        // A positive stage maximum replaces the configured 30, while 0 and −5 both fall back to
        // it. The start is an integer half: 31 / 2 gives 15. With the boost, 30 × 2 = 60 and the
        // start is 30.
        stage.maxHealth = stageMax;
        if (boost) new GameObject("Level").AddComponent<LevelController>().isBoostHealth = true;
        bar.Reset(stage);
        Assert.Equal(max, bar.maxHealth);
        Assert.Equal(health, bar.health);
    }

    [Fact]
    public void A_boost_rate_below_one_still_leaves_a_bar_that_can_be_lost_and_drawn()
    {
        // A rate of 0.5 does not shrink the bar: the maximum stays at 30 and the start at 15, so
        // one Decrease leaves 13 and raises no death.
        StaticGameConfig.boostHealthRate = 0.5f;
        new GameObject("Level").AddComponent<LevelController>().isBoostHealth = true;
        bar.Reset(stage);
        Assert.Equal(30, bar.maxHealth);
        Assert.Equal(15, bar.health);
        bar.Decrease(1);
        Assert.Equal(0, deaths);
        t.Step(40);
        Assert.False(float.IsNaN(bar.fillImage!.fillAmount));
    }

    [Fact]
    public void The_bar_before_any_reset_draws_a_neutral_middle_instead_of_dividing_by_zero()
    {
        // Reset is left out on purpose: without a maximum there is no share to compute, and the
        // bar must settle on 0.5 rather than NaN.
        bar.UpdateBar();
        t.Step(40);
        Assert.Equal(0.5f, bar.fillImage!.fillAmount, 4);
        Assert.Equal(0.5f, bar.iconSlider!.value, 4);
    }

    [Theory]
    [InlineData(1f, 13)]
    [InlineData(0.2f, 15)]    // 0.4 truncates to 0
    [InlineData(1.5f, 12)]
    [InlineData(-3f, 21)]     // a negative amount heals
    [InlineData(100f, 0)]
    [InlineData(-100f, 30)]
    public void Decrease_takes_the_truncated_rate_times_the_amount_within_the_bounds(float amount, int health)
    {
        bar.Reset(stage);
        // From 15 with rate 2: 1.5 takes 3 and leaves 12, −3 gives back 6 and makes 21. An amount
        // of 100 would end at −185 and is held at 0; −100 would end at 215 and is held at 30.
        bar.Decrease(amount);
        Assert.Equal(health, bar.health);
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(20, 30)]
    [InlineData(-20, 0)]
    public void Increase_adds_the_rate_times_the_amount_within_the_bounds(int amount, int health)
    {
        bar.Reset(stage);
        bar.Increase(amount);
        Assert.Equal(health, bar.health);
        Assert.Equal(0, deaths);   // only a decrease can raise the death event
    }

    [Fact]
    public void The_death_event_is_raised_on_every_decrease_that_leaves_the_bar_at_zero()
    {
        bar.Reset(stage);
        // Writing the field goes round Decrease, so it raises nothing by itself. The next Decrease
        // takes 2 from 1 and is clamped to 0.
        bar.health = 1;
        bar.Decrease(1);
        Assert.Equal(0, bar.health);
        Assert.Equal(1, deaths);
        // The event follows the state after the call, not the moment of reaching zero, so a
        // subscriber must cope with being called again while the bar stays empty.
        bar.Decrease(1);
        Assert.Equal(2, deaths);
        bar.Decrease(0.2f);          // nothing taken, still at 0
        Assert.Equal(3, deaths);
        bar.Decrease(-1f);           // heals 2
        Assert.Equal(3, deaths);
        bar.RefillFull();
        Assert.Equal(30, bar.health);
        Assert.Equal("30", bar.txtHealth!.text);
    }

    // With a maximum of 30, q = 7 and t = 22.
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(7, true, false)]
    [InlineData(8, false, false)]
    [InlineData(21, false, false)]
    [InlineData(22, false, true)]
    [InlineData(30, false, true)]
    public void The_faces_change_when_one_side_is_close_to_losing(int health, bool playerLosing, bool opponentLosing)
    {
        bar.Reset(stage);
        bar.health = health;
        // Setting the field redraws nothing; UpdateBar is what picks the faces from the current
        // health. The rows sit on both sides of each limit: 7 and 8, 21 and 22.
        bar.UpdateBar();
        Assert.Same(playerLosing ? me.iconDie : me.icon, bar.myIcon!.sprite);
        Assert.Same(opponentLosing ? op.iconDie : op.icon, bar.opIcon!.sprite);
        // Width kept, height from the sprite's proportions.
        float expectedHeight = playerLosing ? GameplayTemplates.FaceSize / 2 : GameplayTemplates.FaceSize;
        Assert.Equal(expectedHeight, bar.myIcon.rectTransform.rect.height, 3);
    }

    [Fact]
    public void The_faces_follow_the_controllers_stage_when_the_game_statics_point_at_it()
    {
        var other = new GameObject("Other").AddComponent<MapData>();
        var me2 = CharacterRig.Make("me2", other.transform);
        me2.icon = Face(10, 10);
        other.myPlayer = me2;
        other.opPlayer = op;
        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        // Disabled so that the controller only carries the map and does not run its own updates in
        // this bare scene.
        gc.enabled = false;
        gc.mapData = other;
        gs.gameController = gc;
        // The argument is the first stage, yet the face comes from the controller's map, so the
        // statics have to be in place before this call.
        bar.Reset(stage);
        Assert.Same(me2.icon, bar.myIcon!.sprite);
    }

    [Fact]
    public void The_bar_animation_poses_its_state_at_the_bar_position()
    {
        var clip = new SpriteAnimationClip("hp", new[] { Face(2, 2), Face(2, 2) }, 1f, loop: false);
        var ctrl = new AnimatorController("hp");
        ctrl.AddState("fill", clip);
        ctrl.defaultState = "fill";
        var go = new GameObject("Anim");
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        var follow = go.AddComponent<HealthBarAnimation>();
        follow.animator = animator;
        follow.animationName = "fill";
        // Reversed, the clip runs against the bar: a full bar (1) poses the clip at its start,
        // normalised time 0.
        follow.isReverse = true;

        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        gc.gameState = GameState.PLAYING;
        gc.healthBar = bar;
        gs.gameController = gc;
        bar.Reset(stage);
        bar.RefillFull();
        t.Step(40);
        Assert.Equal(1f, follow.shownValue, 3);
        Assert.Equal(0f, animator.GetCurrentState().normalizedTime, 1);

        // Following only upwards: a drop is not shown.
        follow.runWhenDescrease = false;
        // Takes 10 from 30, so the bar itself falls to two thirds while the animation keeps
        // showing 1.
        bar.Decrease(5);
        t.Step(40);
        Assert.Equal(1f, follow.shownValue, 3);
    }
}
