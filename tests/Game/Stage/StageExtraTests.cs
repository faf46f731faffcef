/*
 * Exercises stage triggers for animators, clips and logic events, then PlayerHealth2 with its
 * health ranges. Small builders set up the parts: Animated and Player for things to be started,
 * and Meter for a health bar with one Recorder per range. The Recorders write their labels into
 * one shared list, so a test sees which ranges fired and in what order. The health tests clear
 * that list between steps, because a new meter already reports its start value.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

/// <summary>The trigger kinds of the stages, their clip player, and the second health bar.</summary>
public sealed class StageExtraTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Without the flag the controller is otherwise the same but does not declare "hit", which
    /// gives the trigger an animator it has to skip.
    /// </summary>
    static Animator Animated(bool withTrigger)
    {
        var c = new AnimatorController("c");
        if (withTrigger) c.AddParameter("hit", AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        var go = new GameObject("A");
        go.AddComponent<SpriteRenderer>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    [Fact]
    public void An_animation_trigger_sets_its_trigger_where_it_is_declared_and_skips_the_rest()
    {
        var a = Animated(true);
        var b = Animated(false);
        var c = Animated(true);
        var t = new GameObject("T").AddComponent<AnimationTick>();
        // The empty slot and the animator without the parameter stand before the last one, so
        // stopping at either would leave c unset.
        t.animators = new List<Animator?> { a, null, b, c };
        t.triggerName = "hit";
        w.Step();
        t.Tick(120);
        Assert.True(a.GetBool("hit"));
        Assert.True(c.GetBool("hit"));
        Assert.False(b.GetBool("hit"));
        // The base trigger has nothing to start, and calling it must simply do nothing.
        new GameObject("Bare").AddComponent<DoTrigger>().Trigger();
    }

    static ClipPlayer Player(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        var p = go.AddComponent<ClipPlayer>();
        var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100);
        // Two frames at 4 a second make a clip of half a second.
        p.clip = new SpriteAnimationClip(name, new[] { s, s }, 4f, loop: false);
        return p;
    }

    /// <summary>
    /// A count from 1 up to the number of players picks that many; 9 of 5, 0 and -1 all start every
    /// player.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    [InlineData(0, 5)]
    [InlineData(-1, 5)]
    public void A_clip_trigger_starts_all_its_players_or_that_many_distinct_ones(int random, int started)
    {
        var players = Enumerable.Range(0, 5).Select(i => Player("P" + i)).ToList();
        var t = new GameObject("T").AddComponent<AnimationClipTrigger>();
        t.animations = players.Cast<ClipPlayer?>().ToList();
        t.numAnimationRandom = random;
        w.Step();
        t.Trigger();
        Assert.Equal(started, players.Count(p => p.playCount == 1));
        // Together with the count above this proves the picks distinct: a player chosen twice
        // would have a playCount of 2.
        Assert.All(players, p => Assert.InRange(p.playCount, 0, 1));

        var empty = new GameObject("E").AddComponent<AnimationClipTrigger>();
        empty.numAnimationRandom = random;
        // With no players in the list the trigger must return quietly, whatever count is asked
        // for.
        empty.Trigger();
    }

    [Fact]
    public void A_clip_that_does_not_loop_plays_to_its_end_and_stops()
    {
        var p = Player("Once");
        w.Step();
        p.Play();
        Assert.True(p.isPlaying);
        // Forty steps are two thirds of a second, past the clip's half second.
        w.Step(40);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void A_logic_trigger_runs_its_start_fire_disable_and_destroy_actions_in_that_order()
    {
        var order = new List<string>();
        var go = new GameObject("L");
        // The listeners have to be in place before the object becomes active, or the start action
        // would run without them.
        go.SetActive(false);
        var t = go.AddComponent<LogicTrigger>();
        t.OnStart!.AddListener(() => order.Add("start"));
        t.OnTrigger!.AddListener(() => order.Add("trigger"));
        t.OnDisableEvent!.AddListener(() => order.Add("disable"));
        t.OnDestroyEvent!.AddListener(() => order.Add("destroy"));
        go.SetActive(true);
        w.Step();
        t.Trigger();
        go.SetActive(false);
        // The object is already inactive when it is destroyed, so "disable" must appear once and
        // not a second time on the way out.
        EngineObject.Destroy(go);
        w.Step();
        Assert.Equal(new[] { "start", "trigger", "disable", "destroy" }, order);

        var bare = new GameObject("Bare").AddComponent<LogicTrigger>();
        // Both events are cleared before the first step, so start and trigger have to cope with a
        // missing event.
        bare.OnTrigger = null;
        bare.OnStart = null;
        w.Step();
        bare.Trigger();
    }

    // ---- second health bar ----------------------------------------------------------------

    sealed class Recorder : DoTrigger
    {
        public List<string> log = null!;
        public string label = "";
        public override void Trigger() => log.Add(label);
    }

    (PlayerHealth2 hp, GameController gc, List<string> log) Meter(params (int min, int max)[] ranges)
    {
        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        // The controller is disabled so that its own frame logic does not interfere; the health
        // bar only needs its gameState, set by hand to PLAYING.
        gc.enabled = false;
        gc.gameState = GameState.PLAYING;
        gs.gameController = gc;
        var log = new List<string>();
        var go = new GameObject("HP2");
        var hp = go.AddComponent<PlayerHealth2>();
        hp.listHealthChangeTrigger = ranges.Select(r =>
        {
            var t = go.AddComponent<Recorder>();
            t.log = log;
            t.label = r.min + "-" + r.max;
            return (PlayerHealthChange?)new PlayerHealthChange { minHealth = r.min, maxHealth = r.max, animationTrigger = t };
        }).ToArray();
        // The first step starts the health bar, which fires the ranges of its start value into the
        // log before the test goes on.
        w.Step();
        return (hp, gc, log);
    }

    [Fact]
    public void The_meter_shows_its_start_value_clamps_and_ends_the_song_at_zero()
    {
        // The start value is 20, so only 15-20 fires. The range (9, 3) is reversed and contains no
        // value, so its label must never show up.
        var (hp, gc, log) = Meter((0, 5), (5, 10), (15, 20), (9, 3));
        Assert.Same(hp, PlayerHealth2.ins);
        Assert.Equal(new[] { "15-20" }, log);
        log.Clear();

        hp.SetHP(25);
        Assert.Equal(20, hp.currentHealth);
        hp.SetHP(5);
        // Setting 25 is cut to 20 and fires 15-20. The value 5 then fires two ranges, because both
        // ends of a range belong to it.
        Assert.Equal(new[] { "15-20", "0-5", "5-10" }, log);
        log.Clear();

        // A change by nothing still fires the ranges of the current value and writes its log line.
        hp.Change(0);
        Assert.Equal(new[] { "0-5", "5-10" }, log);
        Assert.Contains(Debug.History, l => l.Message == "ChangePlayerHealth2 0");
        log.Clear();

        // The largest possible loss, taken from 5, must stop at 0 and not run below it. Reaching 0
        // also ends the song through the controller.
        hp.Change(int.MinValue);
        Assert.Equal(0, hp.currentHealth);
        Assert.Equal(new[] { "0-5" }, log);
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
    }

    [Theory]
    [InlineData(GameState.PAUSE)]
    [InlineData(GameState.PREPARING)]
    [InlineData(GameState.GAME_OVER)]
    public void Outside_play_the_meter_does_not_move_but_a_revival_refills_it(GameState state)
    {
        var (hp, gc, log) = Meter((0, 20));
        log.Clear();
        gc.gameState = state;
        hp.Change(-5);
        hp.SetHP(3);
        Assert.Equal(20, hp.currentHealth);
        Assert.Empty(log);

        // The field is written directly because Change and SetHP are ignored in these states.
        // RecoverFull works regardless and fires the ranges for the full value once.
        hp.currentHealth = 2;
        hp.RecoverFull();
        Assert.Equal(20, hp.currentHealth);
        Assert.Equal(new[] { "0-20" }, log);
    }
}
